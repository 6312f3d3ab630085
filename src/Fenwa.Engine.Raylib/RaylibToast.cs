/*
 * Queues messages from callers and shows them one at a time in a rounded box low in the picture.
 * Show only enqueues and logs; the frame loop does the rest by calling Draw, or Advance alone when
 * nothing is presented, so messages still expire unseen. Draw steps the queue first, then wraps,
 * measures and paints the current text.
 */
using System.Diagnostics;
using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Platform;
using Raylib_cs;

namespace Fenwa.Engine.Raylib;

/// <summary>
/// Short on-screen messages over the window, one after another, each for <see cref="Duration"/>
/// seconds of wall time. Thread-safe to show; drawn on the main thread. Also logged.
/// </summary>
public sealed class RaylibToast : IToastService
{
    /// <summary>
    /// Doubles as the lock: _current and _clock are touched only while it is held.
    /// </summary>
    readonly Queue<string> _queue = new();
    readonly Stopwatch _clock = new();
    string? _current;

    public double Duration { get; set; } = 2.0;
    public List<string> Shown { get; } = new();

    /// <summary>The message on screen now, if any.</summary>
    public string? Current { get { lock (_queue) return _current; } }
    public int Waiting { get { lock (_queue) return _queue.Count; } }

    public void Show(string text)
    {
        // Null becomes an empty message, which still takes its turn on screen.
        text ??= "";
        lock (_queue)
        {
            _queue.Enqueue(text);
            Shown.Add(text);
        }
        Log.Info($"Toast: {text}");
    }

    /// <summary>Moves to the next message when the current one has had its time.</summary>
    internal void Advance()
    {
        lock (_queue)
        {
            // The clock restarts when a message comes up, so time spent waiting in the queue does
            // not count against it.
            if (_current is not null && _clock.Elapsed.TotalSeconds < Duration) return;
            _current = _queue.Count > 0 ? _queue.Dequeue() : null;
            if (_current is not null) _clock.Restart();
        }
    }

    internal void Draw((float X, float Y, float W, float H) box)
    {
        Advance();
        var text = Current;
        if (text is null) return;
        var font = Raylib_cs.Raylib.GetFontDefault();
        float size = Math.Max(14, box.H / 50);
        float spacing = size / 10;
        float maxW = box.W * 0.85f;
        var lines = Wrap(text, font, size, spacing, maxW);
        float lineH = size * 1.25f;
        float w = 0;
        foreach (var l in lines) w = Math.Max(w, Raylib_cs.Raylib.MeasureTextEx(font, l, size, spacing).X);
        float pad = size * 0.8f;
        // The last line needs no gap below it: at size 20, two lines give 25 * 2 + 16 * 2 - 5 =
        // 77.
        float bw = w + pad * 2, bh = lineH * lines.Count + pad * 2 - (lineH - size);
        float bx = box.X + (box.W - bw) / 2, by = box.Y + box.H * 0.85f - bh;
        Raylib_cs.Raylib.DrawRectangleRounded(new Rectangle(bx, by, bw, bh), 0.4f, 8, new Raylib_cs.Color(40, 40, 40, 230));
        for (int i = 0; i < lines.Count; i++)
        {
            float lw = Raylib_cs.Raylib.MeasureTextEx(font, lines[i], size, spacing).X;
            Raylib_cs.Raylib.DrawTextEx(font, lines[i], new Vector2(bx + (bw - lw) / 2, by + pad + i * lineH), size, spacing, new Raylib_cs.Color(255, 255, 255, 255));
        }
    }

    static List<string> Wrap(string text, Font font, float size, float spacing, float maxW)
    {
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var next = line.Length == 0 ? word : line + " " + word;
                // A single word wider than maxW is not split; it gets a line of its own and may
                // overrun.
                if (line.Length > 0 && Raylib_cs.Raylib.MeasureTextEx(font, next, size, spacing).X > maxW) { lines.Add(line); line = word; }
                else line = next;
            }
            lines.Add(line);
        }
        // Lines past the sixth are dropped, which bounds the box height.
        return lines.Count > 6 ? lines.Take(6).ToList() : lines;
    }
}
