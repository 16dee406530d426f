using System.Globalization;
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Assistance;

/// <summary>
/// A minutes-and-seconds clock that counts up or down in game time, optionally reset, started and stopped by the
/// level events. The text is a sign (" " or "-") and <see cref="format"/> applied to whole minutes and the
/// remaining seconds (a float), so the default format rounds the seconds: 65.4 s shows " 1:05".
/// </summary>
public sealed class TimeCounter : Behaviour
{
    public const string DEFAULT_FORMAT = "{0:0}:{1:00}";

    public bool syncTimerWithLevelPlayBack;
    public string format = DEFAULT_FORMAT;
    public bool countDown;
    public float defaultTimeInSeconds;
    public UIText? counter;

    private float seconds;
    private bool isCounting;
    private LevelManager? subscribedTo;
    private long shownSecond = long.MinValue;
    private UIText? shownOn;

    public bool IsCounting => isCounting;

    /// <summary>The text on show (kept even without a label, for whoever reads it).</summary>
    public string Text { get; private set; } = "";

    public float GetSeconds() => seconds;

    public void ResetTimer()
    {
        seconds = defaultTimeInSeconds;
        Refresh();
    }

    public void StartTimer() => isCounting = true;

    public void StartTimer(float startTimeInSeconds)
    {
        seconds = startTimeInSeconds;
        isCounting = true;
    }

    public void StopTimer() => isCounting = false;

    // The default format's texts of the first minutes by whole second, made once with the first counter: a
    // counting clock then changes its text without building a string.
    private const int CACHED_SECONDS = 20 * 60;
    private static readonly string[] defaultTexts = [.. Enumerable.Range(0, CACHED_SECONDS).Select(i => Format(i, DEFAULT_FORMAT))];

    protected override void OnEnable()
    {
        seconds = defaultTimeInSeconds;
        Refresh();
        if (!syncTimerWithLevelPlayBack) return;
        var manager = LevelManager.Instance;
        if (!manager.IsAlive()) return;
        manager.OnLevelInit += ResetTimer;
        manager.OnLevelStart += StartTimer;
        manager.OnLevelWin += StopTimer;
        manager.OnLevelLose += StopTimer;
        subscribedTo = manager;
    }

    protected override void OnDisable()
    {
        if (subscribedTo is null) return;
        if (subscribedTo.IsAlive())
        {
            subscribedTo.OnLevelInit -= ResetTimer;
            subscribedTo.OnLevelStart -= StartTimer;
            subscribedTo.OnLevelWin -= StopTimer;
            subscribedTo.OnLevelLose -= StopTimer;
        }
        subscribedTo = null;
    }

    protected override void Update()
    {
        if (!isCounting) return;
        if (countDown)
        {
            seconds -= Time.DeltaTime;
            if (seconds < 0f)
            {
                seconds = 0f;
                isCounting = false;
            }
        }
        else
        {
            seconds += Time.DeltaTime;
        }
        Refresh();
    }

    /// <summary>
    /// The clock text for a time. Where the format would round the seconds up to a full minute (59.5 s and more
    /// with the default format), the minute is carried, so the clock reads " 1:00" and never " 0:60".
    /// </summary>
    public static string Format(float seconds, string? format = DEFAULT_FORMAT)
    {
        var magnitude = MathF.Abs(seconds);
        var minutes = (int)MathF.Floor(magnitude / 60f);
        var rest = magnitude - 60f * minutes;
        var sign = seconds < 0f ? "-" : " ";
        var f = string.IsNullOrEmpty(format) ? DEFAULT_FORMAT : format;
        string text;
        try
        {
            text = Apply(f, minutes, rest);
            if (rest >= 59f && text == Apply(f, minutes, 60f)) text = Apply(f, minutes + 1, 0f);
        }
        catch (FormatException)
        {
            // A broken authored format must not stop the clock; the default one still tells the time.
            return Format(seconds, DEFAULT_FORMAT);
        }
        return sign + text;
    }

    private static string Apply(string f, int minutes, float rest) => string.Format(CultureInfo.InvariantCulture, f, minutes, rest);

    private void Refresh()
    {
        // With the default format the text only changes with the rounded second: no new text every frame.
        if (format == DEFAULT_FORMAT)
        {
            var shown = seconds < 0f ? -(long)MathF.Round(-seconds, MidpointRounding.AwayFromZero) - 1 : (long)MathF.Round(seconds, MidpointRounding.AwayFromZero);
            if (shown == shownSecond && counter == shownOn && Text.Length > 0) return;
            shownSecond = shown;
        }
        shownOn = counter;
        Text = format == DEFAULT_FORMAT && shownSecond >= 0 && shownSecond < defaultTexts.Length && seconds >= 0f
            ? defaultTexts[shownSecond]
            : Format(seconds, format);
        if (counter.IsAlive()) counter.Text = Text;
    }
}
