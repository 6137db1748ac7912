using Emberveil.DevServices;
using Xunit;

namespace Emberveil.Content.Tests.DevServices;

/// <summary>A test that needs nginx; skipped with a reason where it is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (!NginxServer.IsInstalled) Skip = "nginx is not installed (Debian package nginx-light)";
    }
}
