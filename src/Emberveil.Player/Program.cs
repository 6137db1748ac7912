using Emberveil.Player;

var options = PlayerOptions.Parse(args);
if (options.ShowHelp) { Console.WriteLine(PlayerOptions.Usage); return 0; }
if (options.Error != null)
{
    Console.Error.WriteLine(options.Error);
    Console.Error.WriteLine(PlayerOptions.Usage);
    return 2;
}
if (options.PrintScriptSurface)
{
    foreach (var line in Emberveil.Host.LuaHostBindings.Describe()) Console.WriteLine(line);
    return 0;
}
return PlayerBoot.Run(options);
