using System.ComponentModel;
using System.Diagnostics;
using Trace = Scenic.Trace;
using Scenic;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Plugins;

/// <summary>Hands a file to the desktop's mail composer, the way every desktop commander mails:
/// "xdg-email --attach PATH", started with an argument list (no shell sees the path). When the
/// composer is missing or fails, a toast names the file's full path so the user can attach it by
/// hand. The composer runs on its own; its end is learnt off the main thread and the toast is
/// posted back to the frame loop.</summary>
public sealed class DesktopMail
{
    public const string ComposerProgram = "xdg-email";
    private const float ToastSeconds = 10;

    /// <param name="program">The composer to start: a name looked up on the PATH, or a full path.</param>
    public DesktopMail(string program = ComposerProgram) => Program = program;

    public string Program { get; }

    /// <summary>Starts the composer with the file attached. The task ends once the composer has
    /// ended and, when it failed, the toast has been posted to the frame loop.</summary>
    public Task Send(string path)
    {
        var fullPath = Path.GetFullPath(path);
        var player = EngineContext.Current.Player;
        var info = new ProcessStartInfo(Program) { UseShellExecute = false };
        info.ArgumentList.Add("--attach");
        info.ArgumentList.Add(fullPath);
        Trace.Log($"Mail: {Program} --attach {fullPath}");
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Exception ex) when (ex is Win32Exception or IOException or UnauthorizedAccessException)
        {
            Trace.Log($"Mail: {Program} could not be started: {ex.Message}");
            ShowAttachByHand(fullPath, player);
            return Task.CompletedTask;
        }
        if (process is null)
        {
            ShowAttachByHand(fullPath, player);
            return Task.CompletedTask;
        }
        return WatchAsync(process, fullPath, player);
    }

    private async Task WatchAsync(Process process, string fullPath, Player player)
    {
        using (process)
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode == 0)
                return;
            var code = process.ExitCode;
            player.Post(() =>
            {
                Trace.Log($"Mail: {Program} ended with exit code {code}");
                ShowAttachByHand(fullPath, player);
            });
        }
    }

    /// <summary>Shows the path from the next frame on, once the toast on screen (the report's
    /// "ready" note comes just before the mail) has gone: a toast shown over another one goes when
    /// the first one's time is up, which would leave too little time to read a path.</summary>
    private static void ShowAttachByHand(string fullPath, Player player)
    {
        var giveUpAt = EngineContext.Current.Time.TimeSinceStart + MaxWaitSeconds;
        void ShowWhenFree()
        {
            if (ToastMessage.IsShowing && EngineContext.Current.Time.TimeSinceStart < giveUpAt)
            {
                player.Post(ShowWhenFree);
                return;
            }
            ToastMessage.ShowToast(Constants.Messages.AttachByHand + fullPath, ToastSeconds, fullPath);
        }
        player.Post(ShowWhenFree);
    }

    private const double MaxWaitSeconds = 15;
}
