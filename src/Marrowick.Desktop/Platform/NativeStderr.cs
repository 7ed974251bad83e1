using System.Runtime.InteropServices;
using System.Text;

namespace Marrowick.Desktop.Platform;

/// <summary>
/// Catches what native libraries print straight to the process's stderr while one call runs (ALSA's "ALSA lib …"
/// lines when OpenAL probes a machine without sound). Linux only; elsewhere the call simply runs.
/// </summary>
public static class NativeStderr
{
    [DllImport("libc", SetLastError = true)]
    private static extern int pipe(int[] fds);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int from, int to);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern nint read(int fd, byte[] buffer, nint count);

    /// <summary>
    /// Runs <paramref name="call"/> with stderr turned into a pipe, then hands each line printed meanwhile to
    /// <paramref name="line"/> (in order, after the call). Anything the pipe cannot be made for runs the call as is.
    /// </summary>
    public static T Capture<T>(Func<T> call, Action<string> line)
    {
        if (!OperatingSystem.IsLinux())
        {
            return call();
        }

        int saved = -1;
        var fds = new int[2];
        try
        {
            if (pipe(fds) != 0)
            {
                return call();
            }

            saved = dup(2);
            if (saved < 0 || dup2(fds[1], 2) < 0)
            {
                close(fds[0]);
                close(fds[1]);
                if (saved >= 0)
                {
                    close(saved);
                }

                return call();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return call();
        }

        // Read while the call runs, so a talkative library never fills the pipe and blocks.
        var captured = new MemoryStream();
        var reader = new Thread(() =>
        {
            var buffer = new byte[4096];
            nint n;
            while ((n = read(fds[0], buffer, buffer.Length)) > 0)
            {
                captured.Write(buffer, 0, (int)n);
            }
        }) { IsBackground = true, Name = "stderr capture" };
        reader.Start();
        try
        {
            return call();
        }
        finally
        {
            dup2(saved, 2);
            close(saved);
            close(fds[1]);
            reader.Join(TimeSpan.FromSeconds(2));
            close(fds[0]);
            foreach (var text in Encoding.UTF8.GetString(captured.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                line(text.TrimEnd('\r'));
            }
        }
    }
}
