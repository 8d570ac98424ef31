namespace EndToEnd.Tests;

/// <summary>A test that needs Debian's nginx; skipped, saying so, where it is not installed.</summary>
public sealed class UpdateNginxFactAttribute : FactAttribute
{
    public UpdateNginxFactAttribute()
    {
        if (!File.Exists(UpdateNginxServer.Executable))
            Skip = $"nginx is not installed ({UpdateNginxServer.Executable} is missing; .ci/run installs the Debian package)";
    }
}

/// <summary>A table of cases that needs Debian's nginx; skipped, saying so, where it is not installed.</summary>
public sealed class UpdateNginxTheoryAttribute : TheoryAttribute
{
    public UpdateNginxTheoryAttribute()
    {
        if (!File.Exists(UpdateNginxServer.Executable))
            Skip = $"nginx is not installed ({UpdateNginxServer.Executable} is missing; .ci/run installs the Debian package)";
    }
}
