/*
 * Resolves the command line and settings, then runs either the benchmark or the application, whose
 * result becomes the exit code. Help exits with 0 and a settings error with 2, before either
 * starts.
 */
using TeloVarin.App.Composition;
using TeloVarin.App.Settings;

CommandLine line;
AppSettings settings;
try
{
    line = CommandLine.Parse(args);
    if (line.Help)
    {
        Console.WriteLine(CommandLine.Usage);
        return 0;
    }

    settings = SettingsLoader.Load(SettingsLoader.DefaultFile, Environment.GetEnvironmentVariables(), line.SettingArguments);
}
catch (SettingsError e)
{
    Console.Error.WriteLine($"TeloVarin: {e.Message}");
    Console.Error.WriteLine("Run with --help for the options.");
    return 2;
}

if (line.BenchmarkFrames is { } frames)
    return BenchmarkMode.Run(settings, frames, line.ScreenshotPath);
return new AppRoot(settings, line).Run();
