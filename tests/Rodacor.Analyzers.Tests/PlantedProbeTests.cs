using System.Diagnostics;

namespace Rodacor.Analyzers.Tests;

/// <summary>
/// Builds the real game and engine projects with one extra file that names raylib, into a
/// scratch folder (the projects' own outputs are not touched), and checks that the build fails
/// with the layer rule's message: the rule is wired into the build, not only written.
/// </summary>
public class PlantedProbeTests
{
    public static TheoryData<string, string, bool, string> Probes => new()
    {
        // The engine's packages do not reach the game's compilation, so the name does not even resolve...
        { "src/Rodacor/Rodacor.csproj", "namespace Rodacor.Planted;", false, "error CS0246: The type or namespace name 'Raylib_cs' could not be found" },
        // ...and where someone hands the game the library anyway, the layer rule refuses it.
        { "src/Rodacor/Rodacor.csproj", "namespace Rodacor.Planted;", true, "error RDC0001: 'Raylib_cs' may not be named here" },
        // Engine code outside the desktop back-ends has raylib at hand; the rule is what stops it.
        { "src/Rodacor.Engine/Rodacor.Engine.csproj", "namespace Rodacor.Engine.Rendering;", false, "error RDC0001: 'Raylib_cs' may not be named here" },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void Naming_raylib_in_game_or_engine_code_fails_the_build(string project, string header, bool handRaylib, string expected)
    {
        var root = RepositoryRoot();
        var scratch = Directory.CreateTempSubdirectory("rodacor-probe-").FullName;
        try
        {
            var planted = Path.Combine(scratch, "Planted.cs");
            File.WriteAllText(planted, $"using Raylib_cs;\n\n{header}\n\ninternal static class Planted\n{{\n    public static void Close() => Raylib.CloseWindow();\n}}\n");
            var reference = handRaylib ? $"<Reference Include=\"{RaylibAssembly()}\" />" : string.Empty;
            // Global properties reach the referenced projects too: only the probed one is changed.
            var name = Path.GetFileNameWithoutExtension(project);
            var targets = Path.Combine(scratch, "probe.targets");
            File.WriteAllText(targets, $"""
                <Project>
                  <PropertyGroup Condition="'$(MSBuildProjectName)' == '{name}'">
                    <IntermediateOutputPath>{scratch}/obj/</IntermediateOutputPath>
                    <OutDir>{scratch}/bin/</OutDir>
                  </PropertyGroup>
                  <ItemGroup Condition="'$(MSBuildProjectName)' == '{name}'">
                    <Compile Include="{planted}" />
                    {reference}
                  </ItemGroup>
                </Project>
                """);
            var (code, output) = Run(root, "build", Path.Combine(root, project), "--no-restore", "-nologo", "-v:q",
                "-p:BuildProjectReferences=false", $"-p:CustomBeforeMicrosoftCommonTargets={targets}");
            Assert.True(code != 0, output);
            Assert.True(output.Contains($"Planted.cs(1,7): {expected}", StringComparison.Ordinal), output);
        }
        finally
        {
            Directory.Delete(scratch, true);
        }
    }

    private static string RaylibAssembly()
    {
        var packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        var found = Directory.EnumerateFiles(Path.Combine(packages, "raylib-cs"), "Raylib-cs.dll", SearchOption.AllDirectories).Order(StringComparer.Ordinal).LastOrDefault();
        return found ?? throw new InvalidOperationException($"Raylib-cs.dll not found under {packages}; restore the solution first.");
    }

    private static (int code, string output) Run(string folder, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        // A build server left behind by this build would outlive the test run.
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        start.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        start.ArgumentList.Add("-p:UseSharedCompilation=false");
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout + stderr.Result);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rodacor.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("Rodacor.sln not found above the test's folder.");
    }
}
