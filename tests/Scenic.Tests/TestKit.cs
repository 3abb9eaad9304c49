using System.Numerics;

namespace Scenic.Tests;

/// <summary>Small builders and input gestures shared by the engine tests.</summary>
internal static class TestKit
{
    /// <summary>An object whose rectangle has its lower-left corner at (x, y) of the parent's lower-left corner.</summary>
    public static SceneObject Box(string name, SceneObject? parent, float x, float y, float width, float height)
    {
        var node = new SceneObject(name, parent);
        var rect = node.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return node;
    }

    public static Vector2 Touch(this EngineContext context, Vector2 canvasPoint) => context.Screen.CanvasToTouch(canvasPoint);

    public static void Frame(this EngineContext context, float deltaTime = 0.1f) => context.Player.Tick(deltaTime);

    public static void Press(this EngineContext context, Vector2 canvasPoint, int finger = 0)
    {
        context.Input.FeedPointerDown(finger, context.Touch(canvasPoint));
        context.Frame();
    }

    public static void MoveTo(this EngineContext context, Vector2 canvasPoint, int finger = 0)
    {
        context.Input.FeedPointerMove(finger, context.Touch(canvasPoint));
        context.Frame();
    }

    public static void Release(this EngineContext context, Vector2 canvasPoint, int finger = 0)
    {
        context.Input.FeedPointerUp(finger, context.Touch(canvasPoint));
        context.Frame();
    }

    public static void Click(this EngineContext context, Vector2 canvasPoint)
    {
        context.Press(canvasPoint);
        context.Release(canvasPoint);
    }

    public static void AssertNear(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>A behaviour that writes its hooks into a shared journal.</summary>
internal sealed class Recorder(List<string> journal, string label) : Behaviour
{
    public Action? OnUpdate { get; set; }
    public override void Start() => journal.Add($"{label}.Start");

    public override void Update()
    {
        journal.Add($"{label}.Update");
        OnUpdate?.Invoke();
    }

    public override void OnGui() => journal.Add($"{label}.OnGui");
    public override void OnDestroy() => journal.Add($"{label}.OnDestroy");
    public override void OnApplicationQuit() => journal.Add($"{label}.OnApplicationQuit");
}
