using SDL;
using Velmaris.Engine.Backends.Raylib;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Tests.UI;
using Velmaris.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Velmaris.Engine.Tests.Backends;

/// <summary>The real window: its canvas at any window shape, and clicks, keys and controller buttons that reach the engine through the window's event queue.</summary>
[Collection(Velmaris.Engine.Tests.WindowCollection.Name)]
public sealed unsafe class WindowTests
{
    private static readonly Color Sky = new(0.2f, 0.4f, 0.8f);

    /// <summary>Puts a mouse button event on the window's queue, as the display server would, at window coordinates.</summary>
    private static void Mouse(float x, float y, bool down)
    {
        var e = new SDL_Event();
        e.button.type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        e.button.button = (byte)SDL3.SDL_BUTTON_LEFT;
        e.button.down = down;
        e.button.x = x;
        e.button.y = y;
        Assert.True(SDL3.SDL_PushEvent(&e));
    }

    /// <summary>Puts a controller button event on the window's queue.</summary>
    private static void Pad(SDL_GamepadButton button, bool down)
    {
        var e = new SDL_Event();
        e.gbutton.type = down ? SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN : SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP;
        e.gbutton.button = (byte)button;
        e.gbutton.down = down;
        Assert.True(SDL3.SDL_PushEvent(&e));
    }

    [SkippableFact]
    public void A_landscape_window_shows_the_portrait_canvas_centred_with_its_edges_carried_into_the_margins_and_input_lands_on_it()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        string png = Path.Combine(Path.GetTempPath(), "velmaris-canvas-" + Guid.NewGuid().ToString("N") + ".png");
        var backend = new RaylibBackend("canvas check", 540, 960);
        int clicks = 0;
        using (var host = new EngineHost(backend) { ClearColor = Sky })
        {
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var canvasObj = new SceneObject("Canvas");
            canvasObj.AddComponent<RectTransform>();
            canvasObj.AddComponent<Canvas>();
            canvasObj.AddComponent<CanvasScaler>();
            canvasObj.AddComponent<GraphicRaycaster>();
            // Red inside, the clear colour in strips down both sides, a green band across the top.
            var fill = UiFixture.Rect(canvasObj, "Fill", new(0.1f, 0), new(0.9f, 0.9f), Vector2.Zero, Vector2.Zero);
            fill.Owner.AddComponent<Image>().Color = new Color(1, 0, 0);
            var band = UiFixture.Rect(canvasObj, "Band", new(0, 0.9f), Vector2.One, Vector2.Zero, Vector2.Zero);
            band.Owner.AddComponent<Image>().Color = new Color(0, 1, 0);
            // A button over the red part of the upper left quarter.
            var button = UiFixture.Rect(canvasObj, "Button", new(0.1f, 0.5f), new(0.5f, 0.9f), Vector2.Zero, Vector2.Zero);
            button.Owner.AddComponent<Image>().Color = new Color(1, 0, 0);
            button.Owner.AddComponent<Button>().Clicked += () => clicks++;

            backend.SetWindowSize(1280, 960);
            for (int i = 0; i < 60 && backend.CanvasRect.X != 370; i++) host.Step(1f / 60);
            Assert.Equal((370, 0, 540, 960), backend.CanvasRect);
            host.Step(1f / 60);
            Assert.Equal((540, 960), (Device.ScreenWidth, Device.ScreenHeight));

            // Two clicks between two frames are two clicks; a click in the margin left of the canvas is none.
            Mouse(370 + 100, 100, true);
            Mouse(370 + 100, 100, false);
            Mouse(370 + 150, 200, true);
            Mouse(370 + 150, 200, false);
            host.Step(1f / 60);
            Assert.Equal(2, clicks);
            Mouse(370 - 20, 100, true);
            Mouse(370 - 20, 100, false);
            // Inside the window but right of the button (the canvas's top-right quarter).
            Mouse(370 + 300, 100, true);
            Mouse(370 + 300, 100, false);
            host.Step(1f / 60);
            Assert.Equal(2, clicks);

            // A controller: A and Start act as Enter, B as the back key; each press within the frame counts.
            Pad(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, true);
            Pad(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, false);
            Pad(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, true);
            Pad(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, false);
            Pad(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, true);
            host.Step(1f / 60);
            Assert.Equal(2, Input.GetKeyDownCount(Key.Enter));
            Assert.True(Input.GetKey(Key.Escape));
            Pad(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, false);
            host.Step(1f / 60);
            Assert.True(Input.GetKeyUp(Key.Escape));

            // A focused text field tells the input method where it is, in window coordinates.
            var typing = UiFixture.Rect(canvasObj, "Field", new(0.1f, 0.1f), new(0.5f, 0.2f), Vector2.Zero, Vector2.Zero);
            typing.Owner.AddComponent<Image>().Color = new Color(1, 0, 0);
            var field = typing.Owner.AddComponent<InputField>();
            host.Step(1f / 60);
            field.ActivateInputField();
            host.Step(1f / 60);
            host.Step(1f / 60);
            int count;
            var windows = SDL3.SDL_GetWindows(&count);
            Assert.Equal(1, count);
            SDL_Rect area;
            int cursor;
            Assert.True(SDL3.SDL_GetTextInputArea(windows[0], &area, &cursor));
            SDL3.SDL_free((nint)windows);
            // The field spans 54..270 across the 540-pixel canvas and 768..864 down its 960 rows.
            Assert.Equal((424, 768, 216, 96), (area.x, area.y, area.w, area.h));
            field.DeactivateInputField();

            backend.RequestScreenshot(png);
            host.Step(1f / 60);
            Assert.True(backend.SaveScreenshot(png));
        }

        var img = RL.LoadImage(png);
        try
        {
            Assert.Equal((1280, 960), (img.Width, img.Height));
            (byte, byte, byte) At(int x, int y)
            {
                var c = RL.GetImageColor(img, x, y);
                return (c.R, c.G, c.B);
            }
            var sky = Sky.ToBytes();
            (byte, byte, byte) blue = (sky.r, sky.g, sky.b), red = (255, 0, 0), green = (0, 255, 0);
            // The canvas is 540 pixels wide from x = 370; the margins continue its edges outwards.
            foreach (int x in new[] { 0, 200, 369, 370 + 20, 910, 1279 })
            {
                Assert.Equal(blue, At(x, 480));
                Assert.Equal(blue, At(x, 959));
                Assert.Equal(green, At(x, 30));
            }
            foreach (int x in new[] { 370 + 60, 640, 909 - 60 })
            {
                Assert.Equal(red, At(x, 480));
                Assert.Equal(green, At(x, 30));
            }
        }
        finally
        {
            RL.UnloadImage(img);
            File.Delete(png);
        }
    }
}
