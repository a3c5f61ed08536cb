using Lilypad.App;

var options = AppOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine(error);
    return error == AppOptions.Usage ? 0 : 2;
}
if (options.Say != null)
{
    return Lilypad.App.Companion.SayCommand.Run(options, Console.Out, Console.Error);
}
using var app = new LilypadApp(options, Console.In, Console.Out, Console.Error);
return app.Run();
