/*
 * Runs the "licences" command with its output captured and checks the layout of the text:
 * unindented headings, indented licence texts and a blank line between libraries.
 */
using System.CommandLine;

namespace TeskSensorApp.Tests;

public sealed class LicencesCommandTests
{
    [Fact]
    public void Lists_each_shipped_library_with_its_licence_indented_below_it()
    {
        var output = new StringWriter();
        // The delegate that would start the app throws, so the test also proves that the command
        // works without it.
        var exit = CommandLine.Build(_ => throw new InvalidOperationException("The app must not start."))
            .Parse(["licences"]).Invoke(new InvocationConfiguration { Output = output });

        Assert.Equal(0, exit);
        var lines = output.ToString().Split('\n').Select(line => line.TrimEnd('\r')).ToList();
        // A heading is any line that is neither empty nor indented, so licence text that lost its
        // indent would show up here as an extra heading.
        var headings = lines.Where(line => line.Length > 0 && !line.StartsWith(' ')).ToList();
        Assert.Equal(
            ["Raylib-cs (C# bindings of raylib), zlib License", "raylib, zlib License", "System.CommandLine, MIT License", "Tmds.DBus.Protocol, MIT License", "MQTTnet, MIT License"],
            headings);
        Assert.Equal("  Copyright (c) Tom Deseyn", lines[lines.IndexOf("Tmds.DBus.Protocol, MIT License") + 1]);
        Assert.Contains("  Permission is hereby granted, free of charge, to any person obtaining a copy", lines);
        Assert.Contains("  3. This notice may not be removed or altered from any source distribution.", lines);
        // The phone edition's library is not in the desktop edition.
        Assert.DoesNotContain(lines, line => line.Contains("Android", StringComparison.Ordinal));
        // One blank line before each library after the first, none at the end.
        Assert.Equal("", lines[lines.IndexOf("raylib, zlib License") - 1]);
        // Splitting leaves an empty entry after the final line end, so the last printed line is
        // the second from the end.
        Assert.NotEqual("", lines[^2]);
    }
}
