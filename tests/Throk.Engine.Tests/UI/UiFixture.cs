using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.Input;
using Throk.Engine.UI;

namespace Throk.Engine.Tests.UI;

/// <summary>A headless game with one canvas, and shorthands to put rectangles, images and controls on it.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1920, int height = 1080)
    {
        Host = new HeadlessHost();
        Resize(width, height);
        CanvasObject = Host.Engine.CreateObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public GameObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public UiSystem Ui => Host.Engine.GetSystem<UiSystem>();

    public void Resize(int width, int height)
    {
        Host.Input.ScreenWidth = width;
        Host.Input.ScreenHeight = height;
        Host.Engine.Input.ScreenWidth = width;
        Host.Engine.Input.ScreenHeight = height;
    }

    /// <summary>A rectangle anchored at one point of its parent (centre by default), with its pivot in the middle.</summary>
    public RectTransform Rect(string name, Vector2 position, Vector2 size, GameObject? parent = null, Vector2? anchor = null)
    {
        var obj = Host.Engine.CreateObject(name, (parent ?? CanvasObject).Transform);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    public Image Image(string name, Vector2 position, Vector2 size, GameObject? parent = null) =>
        Rect(name, position, size, parent).GameObject.AddComponent<Image>();

    public Button Button(string name, Vector2 position, Vector2 size, GameObject? parent = null)
    {
        var image = Image(name, position, size, parent);
        return image.GameObject.AddComponent<Button>();
    }

    /// <summary>A window point (pixels, origin bottom-left) at canvas coordinates measured from the canvas centre, at the current scale.</summary>
    public Vector2 At(float x, float y)
    {
        var scale = Canvas.ScaleFactor;
        return new Vector2((Host.Input.ScreenWidth / 2f) + (x * scale), (Host.Input.ScreenHeight / 2f) + (y * scale));
    }

    public void Touch(int finger, TouchPhase phase, Vector2 point) =>
        Host.Input.AddTouch(new Touch(finger, phase, point, Vector2.Zero));
}

/// <summary>A component whose operations content binds to widgets; it records what reached it.</summary>
public sealed class WidgetRecorder : Component
{
    public List<string> Calls { get; } = [];

    [Operation]
    public void Clicked() => Calls.Add("clicked");

    [Operation]
    public void Named(string name) => Calls.Add("named " + name);

    [Operation]
    public void Changed(float value) => Calls.Add($"value {value}");

    [Operation]
    public void Switched(bool isOn) => Calls.Add($"on {isOn}");

    internal static PersistentCall Bind(WidgetRecorder target, string operation, object? argument = null, bool dynamic = false) =>
        new() { Target = target, Operation = operation, Argument = argument, UseDynamicValue = dynamic };
}
