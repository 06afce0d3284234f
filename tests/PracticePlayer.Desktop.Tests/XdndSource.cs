/*
 * Plays the source side of a drag over a private X connection, in one call that blocks until the
 * target has finished or the time is up. Drop first takes the selection and hovers, then a polling
 * loop answers what comes back: an accepting status triggers the drop, a selection request is
 * served with the file list, and the finished message ends the call. Send builds each outgoing
 * client message. A refusal, a failed send and a timeout all surface as exceptions.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace PracticePlayer.Desktop.Tests;

/// <summary>
/// Drops files on a window as a file manager does, by the X drag-and-drop protocol (version 5): a
/// window of its own owns the drag selection, says enter, position and drop to the target, hands over
/// the files as a text/uri-list when asked, and waits for the target to say it has finished.
/// </summary>
public static class XdndSource
{
    private const long SelectionRequest = 30, SelectionNotify = 31, ClientMessage = 33;

    public static void Drop(string display, string window, int x, int y, IReadOnlyList<string> paths, TimeSpan timeout)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException("cannot connect to " + display);
        try
        {
            var root = XDefaultRootWindow(d);
            // This window is never mapped; it owns the selection and is the address to which the
            // target sends its replies.
            var source = XCreateSimpleWindow(d, root, 0, 0, 1, 1, 0, 0, 0);
            IntPtr Atom(string name) => XInternAtom(d, name, false);
            var selection = Atom("XdndSelection");
            var uriList = Atom("text/uri-list");
            var target = (IntPtr)long.Parse(window);
            // Ownership comes before the first hover, because the X server passes a request for
            // the data to whichever window owns the selection at that moment.
            XSetSelectionOwner(d, selection, source, IntPtr.Zero);
            // The caller's x and y are relative to the target window, but XdndPosition carries
            // root coordinates.
            XTranslateCoordinates(d, target, root, x, y, out var rx, out var ry, out _);

            void Hover()
            {
                // The top byte holds the protocol version, and the clear lowest bit says that the
                // offered types are in this message, here just one.
                Send(d, target, Atom("XdndEnter"), (long)source, 5L << 24, (long)uriList, 0, 0);
                // The point is packed as x in the upper 16 bits and y in the lower: (100, 50)
                // becomes 6553650.
                Send(d, target, Atom("XdndPosition"), (long)source, 0, ((long)rx << 16) | (uint)ry, 0, (long)Atom("XdndActionCopy"));
            }
            Hover();
            var hovered = Stopwatch.StartNew();
            var status = Atom("XdndStatus");
            var finished = Atom("XdndFinished");
            var dropped = false;
            var body = Encoding.UTF8.GetBytes(string.Concat(paths.Select(p => new Uri(Path.GetFullPath(p)).AbsoluteUri + "\r\n")));
            // Xlib writes a whole XEvent here, 24 longs on 64-bit Linux, so the array must not be
            // smaller.
            var ev = new long[24];
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout)
            {
                // XNextEvent blocks on an empty queue, so it is called only when something is
                // pending; otherwise the timeout could not take effect.
                if (XPending(d) == 0)
                {
                    // A window busy with its start may not have read the first hover: a drag keeps moving over it.
                    if (!dropped && hovered.Elapsed > TimeSpan.FromSeconds(2))
                    {
                        Hover();
                        hovered.Restart();
                    }
                    Thread.Sleep(10);
                    continue;
                }
                XNextEvent(d, ev);
                // Repeated hovers can bring several statuses; only the first may send the drop,
                // and later ones are ignored.
                if (ev[0] == ClientMessage && ev[5] == (long)status && !dropped)
                {
                    // data.l[1] bit 0: the target takes the drop here.
                    if ((ev[8] & 1) == 0) throw new InvalidOperationException("the window refuses the drop");
                    Send(d, target, Atom("XdndDrop"), (long)source, 0, 0, 0, 0);
                    dropped = true;
                }
                else if (ev[0] == SelectionRequest)
                {
                    // requestor, selection, target, property, time
                    var (requestor, sel, type, property, time) = (ev[5], ev[6], ev[7], ev[8], ev[9]);
                    // The data must be in the requestor's property before the notification below
                    // announces it. Format 8 means bytes, and mode 0 replaces what was there.
                    XChangeProperty(d, (IntPtr)requestor, (IntPtr)property, (IntPtr)type, 8, 0, body, body.Length);
                    var reply = new long[24];
                    // A SelectionNotify has no owner field, so from the requestor on each value
                    // sits one place lower than in the request.
                    reply[0] = SelectionNotify;
                    reply[3] = (long)d;
                    reply[4] = requestor;
                    reply[5] = sel;
                    reply[6] = type;
                    reply[7] = property;
                    reply[8] = time;
                    XSendEvent(d, (IntPtr)requestor, false, 0, reply);
                    XFlush(d);
                }
                else if (ev[0] == ClientMessage && ev[5] == (long)finished) return;
            }
            throw new TimeoutException(dropped ? "the window did not finish the drop" : "the window did not answer the drag");
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>
    /// With an empty event mask and no propagation, the X server delivers the message to the client
    /// that created the target window.
    /// </summary>
    private static void Send(IntPtr d, IntPtr target, IntPtr type, long l0, long l1, long l2, long l3, long l4)
    {
        // An XClientMessageEvent: type, serial, send_event, display, window, message_type, format, data.l[0..4].
        var ev = new long[24];
        ev[0] = ClientMessage;
        ev[3] = (long)d;
        ev[4] = (long)target;
        ev[5] = (long)type;
        ev[6] = 32;
        (ev[7], ev[8], ev[9], ev[10], ev[11]) = (l0, l1, l2, l3, l4);
        if (XSendEvent(d, target, false, 0, ev) == 0) throw new InvalidOperationException("XSendEvent failed");
        XFlush(d);
    }

    /// <summary>
    /// Window and atom ids are C unsigned longs in Xlib, as wide as a pointer on 64-bit Linux,
    /// hence IntPtr.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XCreateSimpleWindow(IntPtr display, IntPtr parent, int x, int y, uint w, uint h, uint border, ulong borderColor, ulong background);
    [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSetSelectionOwner(IntPtr display, IntPtr selection, IntPtr owner, IntPtr time);
    [DllImport("libX11.so.6")] private static extern bool XTranslateCoordinates(IntPtr display, IntPtr src, IntPtr dest, int x, int y, out int dx, out int dy, out IntPtr child);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, long mask, long[] ev);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, long[] ev);
    [DllImport("libX11.so.6")] private static extern int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode, byte[] data, int count);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
}
