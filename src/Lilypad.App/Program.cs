using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using Lilypad.App;

var options = AppOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine(error);
    return error == AppOptions.Usage ? 0 : 2;
}
using var app = new LilypadApp(options, Console.In, Console.Out, Console.Error);
return app.Run();
