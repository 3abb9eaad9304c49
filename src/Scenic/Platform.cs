namespace Scenic;

/// <summary>Facts about the platform and the few platform services the app asks for.
/// The desktop is neither mobile nor Android; permissions are granted unless a test says otherwise.</summary>
public sealed class Platform
{
    private readonly HashSet<string> _granted = new(StringComparer.Ordinal);

    public bool IsMobilePlatform { get; init; }
    public bool IsAndroid { get; init; }

    /// <summary>Whether permissions count as granted without asking (a desktop has no runtime permissions).</summary>
    public bool GrantsAllPermissions { get; init; } = true;

    /// <summary>True once <see cref="Quit"/> was called; the host ends the loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True while the app asks the screen to stay on.</summary>
    public bool KeepScreenOn { get; set; }

    /// <summary>Permission requests in the order they were made.</summary>
    public List<string> PermissionRequests { get; } = new();

    public bool HasUserAuthorizedPermission(string permission) => GrantsAllPermissions || _granted.Contains(permission);

    public void RequestUserPermission(string permission) => PermissionRequests.Add(permission);

    /// <summary>Grants a permission, as a user answering the platform's prompt would.</summary>
    public void Grant(string permission) => _granted.Add(permission);

    public void Quit() => QuitRequested = true;

    /// <summary>Decides a person's request to quit (the window's close button, Ctrl+Q): true lets
    /// the app quit now; false keeps it running, for instance while it asks first. Unset, every
    /// request quits.</summary>
    public Func<bool>? QuitRequestHandler { get; set; }

    /// <summary>A person asked to quit: the app quits unless <see cref="QuitRequestHandler"/> holds it.</summary>
    public void RequestQuit()
    {
        if (QuitRequestHandler?.Invoke() ?? true)
            Quit();
    }

    /// <summary>True once the app asked to go to the background (a phone's back key); it keeps running.</summary>
    public bool MovedToBackground { get; private set; }

    /// <summary>What actually sends the task to the background; a phone's host sets it (the activity's call).</summary>
    public Action? TaskMover { get; set; }

    public void MoveTaskToBack()
    {
        MovedToBackground = true;
        TaskMover?.Invoke();
    }

    public static Platform Desktop() => new();
}
