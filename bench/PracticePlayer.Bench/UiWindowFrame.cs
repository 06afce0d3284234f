using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.Desktop.Rendering;
using PracticePlayer.Desktop.Window;
using Raylib_cs;
using Color = PracticePlayer.Platform.UI.Color;

namespace PracticePlayer.Bench;

/// <summary>
/// The gallery's frame as the app draws it: the desktop window, its Raylib renderer and text
/// measurer, the same scrolling as the headless measure, and where the frame's time goes.
/// </summary>
internal static class UiWindowFrame
{
    /// <summary>Measures <paramref name="frames"/> frames (a display must be there); without <paramref name="multisample"/> the window is opened as the desktop's but without its 4x MSAA, to show that part of the cost.</summary>
    public static int Run(int frames, bool multisample = true)
    {
        var clock = new VirtualTimeSource();
        var engine = new Engine(clock).MakeCurrent();
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!Open(multisample))
        {
            Console.Error.WriteLine("real frame: the window did not open on " + display);
            return 1;
        }
        try
        {
            Raylib.SetTargetFPS(0); // as the app's loop: it paces the frames itself
            var gl = new GlFunctions();
            using var fonts = new RaylibFonts(FontLocator.Locate());
            fonts.Prefetch(RaylibFonts.ThemeSizes);
            var renderer = new TimedRenderer(new RaylibRenderer(fonts), gl.Finish);
            var measurer = new TimedMeasurer(new RaylibTextMeasurer(fonts));
            var ui = UISystem.Install(engine, renderer, measurer);
            ui.SkipUnchangedFrames = true; // as the window runs it: drawn when the picture changes
            var dpi = Raylib.GetWindowScaleDPI().X;
            fonts.DpiScale = dpi > 0 ? dpi : 1;
            ui.SetScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var scroll = new GalleryScroll(engine, ui, clock);
            void Frame()
            {
                scroll.Next();
                engine.Step();
            }

            var warm = SteadyWarmUp.Run(Frame, 50, 300, 5000);
            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"real frame: the same gallery and scrolling in a {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window on {display} (DPI scale {fonts.DpiScale:0.##}), through the desktop's Raylib renderer and text measurer"));
            Console.WriteLine($"GL: {gl.Renderer}, {gl.Samples} samples per pixel ({(multisample ? "the desktop window asks for 4x MSAA" : "opened without the desktop window's 4x MSAA")}), swap interval: none asked (no vsync)");
            Console.WriteLine($"frames: {frames} of each kind below, in turns, after {warm} to warm up; not paced here (the app's loop sleeps to its 30 fps tick between them)");

            // Frames as the app draws them, end to end, taken in turns with frames where GL is
            // waited for at each clip and before the swap to time each part; in turns, so that both
            // see the same load of the machine.
            var (app, parts) = Measure(ui, renderer, measurer, Frame, frames);

            double PerFrame(long n) => n / (double)frames;
            Console.WriteLine("                                        median      p99    worst  (ms per frame, each row sorted on its own)");
            Row("whole frame, as the app draws it", app.Stats("whole"), "input, update, layout, drawing, swap: one engine step");
            Row("whole frame, split as below", parts.Stats("whole"), "the same, with GL waited for at each clip and before the swap, to time the rows below (the frames between those above)");
            Row("  our UI work", parts.Stats("ours"), "input, layout, the draw walk into a list, the compare with the last frame");
            Row("    of it text measured by Raylib", parts.Stats("text measured"), $"{PerFrame(parts.TextWidths):0.#} widths asked per frame (labels whose text or width changed)");
            Row("  Raylib: draw calls batched", parts.Stats("batching"), "the draw list replayed into Raylib's vertex batch, on the CPU");
            Row("    frame begun, screen cleared", parts.Stats("begin"), "the clear is GL's, issued at once");
            Row("    shapes", parts.Stats("shapes"), $"{PerFrame(parts.Shapes):0} rectangles, rounded rectangles, arcs and circles");
            Row("    text", parts.Stats("texts"), $"{PerFrame(parts.Texts):0} runs, {PerFrame(parts.Glyphs):0} characters (a quad per glyph)");
            Row("    clips", parts.Stats("clips"), $"{PerFrame(parts.Clips):0} pushes and pops: the scissor changes alone (each draws the batch so far: below)");
            Row("  GL: batch handed over", parts.Stats("flush"), $"the batch uploaded and its draws issued, at each clip and at the end ({PerFrame(parts.Clips) + 1:0} times)");
            Row("  GL: drawing finished", parts.Stats("finish"), gl.CanFinish ? "waited for the pixels (glFinish) at the same points: with software GL, the rasterising" : "not measured (no glFinish here)");
            Row("  swap and window events", parts.Stats("swap"), "the picture handed to the display, the window's events read");
            Console.WriteLine($"frames drawn: {app.Drawn} and {parts.Drawn} of {frames} (a frame whose picture did not change is not drawn)");
            Console.WriteLine($"allocated: {app.Bytes / frames} bytes per frame as the app draws it");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ui-frame window: {app.Stats("whole").Median:0.00} ms median per frame (budget 33.3 ms at 30 fps)"));
            return 0;
        }
        finally { DesktopWindow.Close(); }
    }

    private static bool Open(bool multisample)
    {
        if (multisample) return DesktopWindow.Open(new WindowOptions { Title = "ui-frame", Width = 1280, Height = 800 });
        // The desktop window's flags but the multisampling.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(1280, 800, "ui-frame");
        return Raylib.IsWindowReady();
    }

    private static void Row(string what, FrameStats s, string note) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what,-38} {s.Median,8:0.000} {s.P99,8:0.000} {s.Worst,8:0.000}  {note}"));

    /// <summary>A measured run: each part's time per frame, by name, and what the frames held.</summary>
    private sealed class Result(int frames)
    {
        private readonly Dictionary<string, double[]> _parts = new();
        public double[] this[string part] => _parts.TryGetValue(part, out var t) ? t : _parts[part] = new double[frames];
        public FrameStats Stats(string part) => FrameStats.Of(this[part]);
        public long TextWidths, Shapes, Texts, Clips, Glyphs, Bytes;
        public int Drawn;
    }

    private static (Result app, Result parts) Measure(UISystem ui, TimedRenderer renderer, TimedMeasurer measurer, Action frame, int frames)
    {
        var app = new Result(frames);
        var parts = new Result(frames);
        for (var n = 0; n < 2 * frames; n++)
        {
            var r = n % 2 == 0 ? app : parts;
            var i = n / 2;
            renderer.Split = r == parts;
            renderer.Reset();
            measurer.Reset();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            frame();
            var end = Stopwatch.GetTimestamp();
            r.Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            if (ui.LastFrameDrawn) r.Drawn++;
            var whole = r["whole"][i] = Ms(end - start);
            var batching = r["batching"][i] = Ms(renderer.Batching);
            r["begin"][i] = Ms(renderer.KindTicks[TimedRenderer.Begin]);
            r["shapes"][i] = Ms(renderer.KindTicks[TimedRenderer.Shapes]);
            r["texts"][i] = Ms(renderer.KindTicks[TimedRenderer.Texts]);
            r["clips"][i] = Ms(renderer.KindTicks[TimedRenderer.Clips]);
            var flush = r["flush"][i] = Ms(renderer.Flush);
            var finish = r["finish"][i] = Ms(renderer.Finish);
            var swap = r["swap"][i] = Ms(renderer.Swap);
            r["text measured"][i] = Ms(measurer.Ticks);
            r["ours"][i] = whole - batching - flush - finish - swap;
            r.TextWidths += measurer.Calls;
            r.Shapes += renderer.KindCalls[TimedRenderer.Shapes];
            r.Texts += renderer.KindCalls[TimedRenderer.Texts];
            r.Clips += renderer.KindCalls[TimedRenderer.Clips];
            r.Glyphs += renderer.Glyphs;
        }
        renderer.Split = false;
        return (app, parts);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Times the real renderer's parts of a frame: from its begin to its end the draw list is
    /// replayed into Raylib, which gathers vertices until a clip or the end draws them; the end
    /// swaps. Split, the batch is handed to GL and waited for at each of those points, so the CPU's
    /// batching, GL's drawing and the swap are each timed on their own.
    /// </summary>
    private sealed class TimedRenderer(IRenderer inner, Action? finish) : IRenderer
    {
        private long _begin;
        private int _calls;
        public bool Split;
        public long Batching, Flush, Finish, Swap;
        public int LastCalls { get; private set; }

        public void Reset()
        {
            Batching = Flush = Finish = Swap = Glyphs = 0;
            Array.Clear(KindTicks);
            Array.Clear(KindCalls);
        }

        public void BeginFrame(int width, int height, Color clear)
        {
            _begin = Stopwatch.GetTimestamp();
            _calls = 0;
            _drawn = 0;
            inner.BeginFrame(width, height, clear);
            KindTicks[Begin] += Stopwatch.GetTimestamp() - _begin;
        }

        // Each kind of call timed on its own: the kinds cost Raylib very differently.
        public readonly long[] KindTicks = new long[4];
        public readonly int[] KindCalls = new int[4];
        public long Glyphs;
        public const int Shapes = 0, Texts = 1, Clips = 2, Begin = 3;

        private long Start() => Stopwatch.GetTimestamp();
        private void Stop(int kind, long start)
        {
            KindTicks[kind] += Stopwatch.GetTimestamp() - start;
            KindCalls[kind]++;
            _calls++;
        }

        public void FillRect(RectF rect, Color color, float cornerRadius = 0) { var t = Start(); inner.FillRect(rect, color, cornerRadius); Stop(Shapes, t); }
        public void FillRotatedRect(RectF rect, Color color, float degrees) { var t = Start(); inner.FillRotatedRect(rect, color, degrees); Stop(Shapes, t); }
        public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) { var t = Start(); inner.StrokeRect(rect, color, thickness, cornerRadius); Stop(Shapes, t); }
        public void FillArc(System.Numerics.Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color)
        {
            var t = Start();
            inner.FillArc(center, innerRadius, outerRadius, startDegrees, endDegrees, color);
            Stop(Shapes, t);
        }
        public void FillCircle(System.Numerics.Vector2 center, float radius, Color color) { var t = Start(); inner.FillCircle(center, radius, color); Stop(Shapes, t); }
        public void DrawText(string text, System.Numerics.Vector2 position, float size, bool bold, Color color)
        {
            var t = Start();
            inner.DrawText(text, position, size, bold, color);
            Stop(Texts, t);
            Glyphs += text.Length;
        }
        // A scissor change draws the batch so far; split, that drawing is handed over and waited
        // for first, so the clip's own row keeps only the change.
        public void PushClip(RectF rect) { DrawSoFar(); var t = Start(); inner.PushClip(rect); Stop(Clips, t); }
        public void PopClip() { DrawSoFar(); var t = Start(); inner.PopClip(); Stop(Clips, t); }

        /// <summary>Split: the batch so far handed to GL and waited for, timed apart from the batching.</summary>
        private void DrawSoFar()
        {
            if (!Split) return;
            var t0 = Stopwatch.GetTimestamp();
            Rlgl.DrawRenderBatchActive();
            var t1 = Stopwatch.GetTimestamp();
            finish?.Invoke();
            var t2 = Stopwatch.GetTimestamp();
            Flush += t1 - t0;
            Finish += t2 - t1;
            _drawn += t2 - t0;
        }

        private long _drawn;

        public void EndFrame()
        {
            DrawSoFar();
            var t0 = Stopwatch.GetTimestamp();
            Batching += t0 - _begin - _drawn;
            LastCalls = _calls;
            inner.EndFrame();
            Swap += Stopwatch.GetTimestamp() - t0;
        }
    }

    /// <summary>Counts and times the widths asked of the real text measurer.</summary>
    private sealed class TimedMeasurer(ITextMeasurer inner) : ITextMeasurer
    {
        public long Ticks;
        public int Calls;

        public void Reset() => (Ticks, Calls) = (0, 0);

        public float MeasureWidth(string text, float size, bool bold)
        {
            var t = Stopwatch.GetTimestamp();
            var w = inner.MeasureWidth(text, size, bold);
            Ticks += Stopwatch.GetTimestamp() - t;
            Calls++;
            return w;
        }

        public float LineHeight(float size) => inner.LineHeight(size);
    }

    /// <summary>The two GL calls the measure needs beyond Raylib's, from the library the window's context came from.</summary>
    private sealed class GlFunctions
    {
        private const uint GL_SAMPLES = 0x80A9, GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01;

        [UnmanagedFunctionPointer(CallingConvention.Winapi)]
        private delegate void FinishFn();

        [UnmanagedFunctionPointer(CallingConvention.Winapi)]
        private delegate void GetIntegervFn(uint name, out int value);

        [UnmanagedFunctionPointer(CallingConvention.Winapi)]
        private delegate IntPtr GetStringFn(uint name);

        private readonly FinishFn? _finish;

        public GlFunctions()
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var lib)) return;
            if (NativeLibrary.TryGetExport(lib, "glFinish", out var f)) _finish = Marshal.GetDelegateForFunctionPointer<FinishFn>(f);
            if (NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var g))
            {
                Marshal.GetDelegateForFunctionPointer<GetIntegervFn>(g)(GL_SAMPLES, out var samples);
                Samples = Math.Max(1, samples);
            }
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var gs))
            {
                var getString = Marshal.GetDelegateForFunctionPointer<GetStringFn>(gs);
                Renderer = $"{Marshal.PtrToStringUTF8(getString(GL_RENDERER))} ({Marshal.PtrToStringUTF8(getString(GL_VENDOR))})";
            }
        }

        public string Renderer { get; } = "unknown";

        public bool CanFinish => _finish is not null;
        public int Samples { get; } = 1;
        public Action? Finish => _finish is null ? null : () => _finish();
    }
}
