using Lilypad.App;

NativeHeap.Configure(Environment.GetEnvironmentVariable);
var options = AppOptions.Parse(args, out var error);
if (options == null)
{
    // Asked-for help is the program's output; anything else is a complaint.
    if (error == AppOptions.Usage)
    {
        Console.Out.WriteLine(error);
        return 0;
    }
    Console.Error.WriteLine(error);
    return 2;
}
if (options.Say != null)
{
    return Lilypad.App.Companion.SayCommand.Run(options, Console.Out, Console.Error);
}
using var app = new LilypadApp(options, Console.In, Console.Out, Console.Error);
return app.Run();
