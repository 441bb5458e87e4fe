namespace Varnhold.Tests;

/// <summary>Finds programs built beside the tests, and the dotnet host that runs them.</summary>
internal static class BuiltPrograms
{
    /// <summary>A project's dll, found from the repository root; projects build to the test project's bin/&lt;Configuration&gt;/&lt;framework&gt;/ layout.</summary>
    public static string Dll(string dllName, params string[] projectPath)
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = output.Name, configuration = output.Parent!.Name;
        var dir = output;
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Varnhold.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string dll = Path.Combine([dir.FullName, .. projectPath, "bin", configuration, framework, dllName]);
        Assert.True(File.Exists(dll), $"{dllName} not built at {dll}");
        return dll;
    }

    public static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
