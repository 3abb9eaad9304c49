using System.CommandLine;

namespace TeskSensorApp;

/// <summary>`--replay FILE`: the message router plays a recorded "ble.log" instead of the mock player.</summary>
public static class ReplayOption
{
    public static Option<string> Create()
    {
        var option = new Option<string>("--replay") { Description = "Play a recorded message log (ble.log) into the app at its recorded pace instead of the mock stream", HelpName = "FILE" };
        option.Validators.Add(result =>
        {
            var path = result.GetValueOrDefault<string>();
            if (!File.Exists(path))
                result.AddError($"--replay: no such file: {path}");
        });
        return option;
    }
}
