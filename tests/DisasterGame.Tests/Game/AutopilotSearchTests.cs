/*
 * Holds the pilot's fast lane search to the results of its plain one. One test plays the same
 * seeded game twice, with PlainSearch off and on, and compares the recorded runs; the other gives
 * BestReachableInSlice made-up slices and checks each open lane against PlainBestReachable. Both
 * comparisons are exact, because a small difference in steering would carry into the frames that
 * follow.
 */
using DisasterGame.Gameplay;
using Engine;

namespace DisasterGame.Tests.Game;

/// <summary>The pilot's cached look at the pickups decides exactly what the plain search decides, frame by frame.</summary>
public sealed class AutopilotSearchTests() : HeadlessGameTest("disaster-pilot")
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(2, true)]
    public void TheCachedSearchSteersExactlyAsThePlainOneFrameByFrame(int seed, bool pickupsMove)
    {
        var cached = Play(seed, plain: false, pickupsMove);
        var plain = Play(seed, plain: true, pickupsMove);

        // Guards against two runs that agree only because they ended early; 2000 frames are about
        // 33 seconds of play.
        Assert.True(cached.Count > 2000, $"only {cached.Count} frames were played");
        // Gives -1 when no frame differs. Equals is used because NaN marks frames without a
        // disaster, and NaN.Equals(NaN) is true where == is false. Only the common length is
        // compared, hence the count check at the end.
        var firstDifference = Enumerable.Range(0, Math.Min(cached.Count, plain.Count)).FirstOrDefault(i => !cached[i].Equals(plain[i]), -1);
        Assert.True(firstDifference < 0, $"the disaster's x differs first at frame {firstDifference}: {cached[Math.Max(0, firstDifference)]} against {plain[Math.Max(0, firstDifference)]}");
        Assert.Equal(plain.Count, cached.Count);
    }

    // 'x' marks a blocked lane. Values: each seed draws its own next-slice values, with ties, whole numbers and
    // unreachable (-infinity) lanes mixed in.
    [Theory]
    [InlineData(".....................", 1)]
    [InlineData("xxxxxxxxxx.xxxxxxxxxx", 2)]
    [InlineData("x...................x", 3)]
    [InlineData(".x.x.x.x.x.x.x.x.x.x.", 4)]
    [InlineData("xx.......xxx.......xx", 5)]
    [InlineData("..........x..........", 6)]
    [InlineData("x.xx...x....xxxx.....", 7)]
    [InlineData("....................x", 8)]
    public void EveryLaneOfASliceAtOnceGivesExactlyTheOneAtATimeBest(string lanes, int seed)
    {
        Assert.Equal(Autopilot.Lanes, lanes.Length);
        var blocked = lanes.Select(c => c == 'x').ToArray();
        var random = new Random(seed);
        for (var round = 0; round < 50; round++)
        {
            var next = new float[Autopilot.Lanes];
            for (var k = 0; k < next.Length; k++)
            {
                // Draws 4 and 5 share the last arm, fractions from -50 up to 150. The whole
                // numbers from -3 to 3 and from -10000 to -9981 fall in narrow ranges, so lanes
                // often tie.
                next[k] = random.Next(6) switch
                {
                    0 => float.NegativeInfinity,
                    1 => 0f,
                    2 => random.Next(-3, 4),
                    3 => -10000f + random.Next(20),
                    _ => (float)(random.NextDouble() * 200 - 50),
                };
            }
            var best = new float[Autopilot.Padded];
            Autopilot.BestReachableInSlice(blocked, next, best, new int[Autopilot.Padded], new int[Autopilot.Padded]);
            for (var l = 0; l < Autopilot.Lanes; l++)
            {
                if (blocked[l]) continue;
                var plain = Autopilot.PlainBestReachable(blocked, next, l);
                // Comparing bits also tells 0 from -0, which == would let pass.
                Assert.True(BitConverter.SingleToInt32Bits(plain) == BitConverter.SingleToInt32Bits(best[l]),
                    $"lane {l}, round {round}: {best[l]} against {plain} (next: {string.Join(" ", next)})");
            }
        }
    }

    /// <summary>
    /// Two levels with the pilot; the disaster's x every frame (NaN while there is none), then the results. Moving
    /// pickups sway sideways, the same way in every run, so kept footprints go stale.
    /// </summary>
    private List<double> Play(int seed, bool plain, bool pickupsMove)
    {
        // A new data folder for each run keeps the progress stored by the first from changing the
        // second.
        var session = StartIn(NewDataDir(), "--autoplay", "--levels", "2", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var xs = new List<double>();
        for (var frame = 0; frame < 60 * 60 * 4 && !session.Host.QuitRequested; frame++)
        {
            var pilot = EngineObject.FindFirstObjectOfType<Autopilot>();
            // Set again before every step, so a pilot created later in the run searches the same
            // way.
            if (pilot is not null) pilot.PlainSearch = plain;
            if (pickupsMove && frame % 3 == 0)
            {
                var sway = new System.Numerics.Vector3(0.15f * MathF.Sin(frame * 0.05f), 0f, 0f);
                foreach (var p in EngineObject.FindObjectsOfType<PickUpBehaviourBase>()) p.Transform.Position += sway;
            }
            session.Host.Step(1f / 60f);
            var player = EngineObject.FindFirstObjectOfType<PlayerBehaviour>();
            xs.Add(player is null ? double.NaN : player.Transform.Position.X);
        }
        session.Host.Shutdown();
        // The results go in as the last two entries, so the same comparison covers them.
        xs.Add(session.Wins);
        xs.Add(session.Losses);
        return xs;
    }
}
