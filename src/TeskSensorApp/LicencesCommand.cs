using System.CommandLine;
using TeskSensorApp.Presentation.Controllers;

namespace TeskSensorApp;

/// <summary>`licences`: prints the libraries the program ships, each name on a line of its own with its
/// licence below it, indented by two spaces, and a blank line between them. The packaging script builds
/// the package's copyright file from it; hidden from --help.</summary>
public static class LicencesCommand
{
    public const string Name = "licences";

    public static Command Create()
    {
        var command = new Command(Name, "Print the libraries the program ships and their licences") { Hidden = true };
        command.SetAction(parse => Write(parse.InvocationConfiguration.Output));
        return command;
    }

    public static int Write(TextWriter output)
    {
        var first = true;
        foreach (var (library, licence) in ImprintController.ShippedLibraries)
        {
            if (!first)
                output.WriteLine();
            first = false;
            output.WriteLine(library);
            foreach (var line in licence.Split('\n'))
                output.WriteLine(line.TrimEnd('\r') is { Length: > 0 } text ? "  " + text : "");
        }
        return 0;
    }
}
