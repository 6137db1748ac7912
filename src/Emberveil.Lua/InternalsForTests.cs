using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Emberveil.Lua.Tests")]
