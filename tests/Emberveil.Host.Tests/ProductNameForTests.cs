using System.Runtime.CompilerServices;
using Emberveil.Engine;

namespace Emberveil.Host.Tests;

static class ProductNameForTests
{
    // the player names the product at boot; host code under test that reaches the default folders needs it too
    [ModuleInitializer]
    internal static void Set() => Application.ProductName = "Emberveil";
}
