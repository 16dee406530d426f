using System.Diagnostics;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Xml.Linq;
using Xunit.Abstractions;

namespace Packaging.Tests;

/// <summary>
/// The framework as a game team meets it: packages made from this build, a new game made from the template, restored
/// against those packages only (no network), built and run.
/// </summary>
public sealed class TemplateTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string[] Libraries = ["src/Engine/Engine.csproj", "src/Engine.Desktop/Engine.Desktop.csproj", "src/Hypercasual/Hypercasual.csproj"];
    private readonly string work = Directory.CreateTempSubdirectory("hypercasual-template-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(work, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    [Fact]
    public void A_game_made_from_the_template_restores_from_the_packages_builds_and_plays_a_level()
    {
        var packages = Pack();
        var version = Version();
        foreach (var id in new[] { "Hypercasual.Engine", "Hypercasual.Engine.Desktop", "Hypercasual", "Hypercasual.Templates" })
            Assert.True(File.Exists(Path.Combine(packages, $"{id}.{version}.nupkg")), $"no {id} {version} package");

        var hive = Path.Combine(work, "hive");
        Dotnet(work, "new", "install", Path.Combine(packages, $"Hypercasual.Templates.{version}.nupkg"), "--debug:custom-hive", hive);
        var game = Path.Combine(work, "MyGame");
        Dotnet(work, "new", "hypercasual-game", "-n", "MyGame", "-o", game, "--debug:custom-hive", hive);
        Assert.Contains($"Version=\"{version}\"", File.ReadAllText(Path.Combine(game, "MyGame.csproj")), StringComparison.Ordinal);

        // The fresh packages are the only source: the window library they depend on is copied next to them from
        // the machine's package folder (no network), and the build gets a package cache of its own, so neither a
        // feed nor an earlier restore of the same version can hand it anything but this build.
        var library = Path.Combine(MachinePackageFolder(), "raylib-cs", RaylibVersion(), $"raylib-cs.{RaylibVersion()}.nupkg");
        Assert.True(File.Exists(library), $"the window library's package is not in the machine's package folder ({library}); restore the solution first");
        File.Copy(library, Path.Combine(packages, Path.GetFileName(library)), overwrite: true);
        File.WriteAllText(Path.Combine(game, "nuget.config"), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <configuration>
              <packageSources>
                <clear />
                <add key="fresh" value="{packages}" />
              </packageSources>
            </configuration>
            """);
        Dotnet(game, "build", "-v", "q");
        var ran = Dotnet(game, "run", "--no-build", "--", "--headless", "--autoplay", "--levels", "1", "--data-dir", Path.Combine(work, "data"));
        Assert.Contains("level 1 won", ran, StringComparison.Ordinal);
        Assert.Contains("headless run: 1 levels finished, level 2", ran, StringComparison.Ordinal);
        Assert.DoesNotContain("[ERROR]", ran, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(game, "bin", "Debug", "net10.0", "Assets", "DejaVuSans-Bold.ttf")), "the desktop package did not bring its font");

        // A data folder that cannot be used is named, with the reason, not a crash.
        var notAFolder = Path.Combine(work, "not-a-folder");
        File.WriteAllText(notAFolder, "");
        var (code, refused) = Run(game, "run", "--no-build", "--", "--headless", "--frames", "2", "--data-dir", notAFolder);
        Assert.Equal(1, code);
        Assert.Contains($"error: cannot use the data directory '{notAFolder}': it is a file, not a directory", refused, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", refused, StringComparison.Ordinal);

        // One copy at a time on a data folder: another holding it (here this test) keeps a second copy out.
        var data = Path.Combine(work, "data");
        using (new FileStream(Path.Combine(data, "game.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var stored = File.ReadAllBytes(Path.Combine(data, "preferences.json"));
            var (second, said) = Run(game, "run", "--no-build", "--", "--headless", "--autoplay", "--levels", "1", "--data-dir", data);
            Assert.Equal(1, second);
            Assert.Contains("another copy of the game is running on it", said, StringComparison.Ordinal);
            Assert.Equal(stored, File.ReadAllBytes(Path.Combine(data, "preferences.json")));
        }
    }

    [Fact]
    public void Every_package_has_its_id_version_licence_readme_and_the_desktop_one_brings_the_window_library()
    {
        var packages = Pack();
        var version = Version();
        foreach (var id in new[] { "Hypercasual.Engine", "Hypercasual.Engine.Desktop", "Hypercasual" })
        {
            using var zip = ZipFile.OpenRead(Path.Combine(packages, $"{id}.{version}.nupkg"));
            var nuspec = XDocument.Load(zip.Entries.Single(e => e.FullName.EndsWith(".nuspec", StringComparison.Ordinal)).Open());
            var meta = nuspec.Root!.Elements().Single(e => e.Name.LocalName == "metadata");
            string? Field(string name) => meta.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value;
            Assert.Equal(id, Field("id"));
            Assert.Equal(version, Field("version"));
            Assert.Equal("MIT", Field("license"));
            Assert.False(string.IsNullOrWhiteSpace(Field("description")));
            Assert.Equal("README.md", Field("readme"));
            Assert.Contains(zip.Entries, e => e.FullName == "README.md");
            Assert.True(File.Exists(Path.Combine(packages, $"{id}.{version}.snupkg")), $"{id} has no symbols package");
            var dependencies = meta.Descendants().Where(e => e.Name.LocalName == "dependency").Select(e => e.Attribute("id")!.Value).ToList();
            if (id == "Hypercasual.Engine.Desktop") Assert.Contains("Raylib-cs", dependencies);
            Assert.DoesNotContain(dependencies, d => d.Contains("Analyzers", StringComparison.Ordinal));
        }
    }

    private static readonly Lock packGate = new();
    private static string? packed;

    /// <summary>Packs the libraries and the template from this build, once per test run.</summary>
    private string Pack()
    {
        lock (packGate)
        {
            if (packed is not null) return packed;
            var dir = Path.Combine(Path.GetTempPath(), "hypercasual-packages-" + Environment.ProcessId);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            foreach (var project in Libraries.Append("templates/Hypercasual.Templates/Hypercasual.Templates.csproj"))
                Dotnet(RepositoryRoot(), "pack", project, "--no-build", "-c", Configuration, "-o", dir, "-v", "q");
            return packed = dir;
        }
    }

    /// <summary>The one version every package takes, from the repository's build properties.</summary>
    private static string Version()
    {
        var props = XDocument.Load(Path.Combine(RepositoryRoot(), "Directory.Build.props"));
        return props.Descendants().Single(e => e.Name.LocalName == "VersionPrefix").Value;
    }

    private static string Configuration =>
        AppContext.BaseDirectory.Replace('\\', '/').Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";

    private static string RepositoryRoot([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", ".."));

    /// <summary>The window library's version, from the repository's central package versions.</summary>
    private static string RaylibVersion()
    {
        var props = XDocument.Load(Path.Combine(RepositoryRoot(), "Directory.Packages.props"));
        return props.Descendants().Single(e => e.Name.LocalName == "PackageVersion" && e.Attribute("Include")?.Value == "Raylib-cs").Attribute("Version")!.Value;
    }

    private static string MachinePackageFolder()
    {
        var configured = Environment.GetEnvironmentVariable("NUGET_PACKAGES");
        return !string.IsNullOrEmpty(configured)
            ? configured
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
    }

    /// <summary>Runs the SDK and returns what it printed; fails the test with that output on a non-zero exit.</summary>
    private string Dotnet(string directory, params string[] args)
    {
        var (code, text) = Run(directory, args);
        Assert.True(code == 0, $"dotnet {string.Join(' ', args)} exited with {code}:\n{text}");
        return text;
    }

    /// <summary>Runs the SDK and returns its exit status and what it printed.</summary>
    private (int Code, string Text) Run(string directory, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = directory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        // The test runner's own build settings must not leak into the builds started here.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k == "DOTNET_HOST_PATH").ToList())
            info.Environment.Remove(key);
        if (args[0] is "build" or "run") info.Environment["NUGET_PACKAGES"] = Path.Combine(work, "package-cache");
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        info.Environment["DOTNET_NOLOGO"] = "1";
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"dotnet {string.Join(' ', args)} did not finish within 5 minutes");
        }
        p.WaitForExit();
        var text = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        output.WriteLine($"$ dotnet {string.Join(' ', args)}\n{text}");
        return (p.ExitCode, text);
    }
}
