using System.Runtime.InteropServices;

namespace Ludo.Tests.Reliability;

/// <summary>What may stand where a file the game reads belongs, whatever that file holds: not a regular file, or far too big.</summary>
internal static class OddFiles
{
    /// <summary>Lays <paramref name="fault"/> at <paramref name="path"/>; false when it is not one of these.</summary>
    public static bool TryLay(string path, string fault, ReadOnlySpan<byte> head, long size)
    {
        switch (fault)
        {
            case "a FIFO":
                Assert.Equal(0, Mkfifo(path, 0x1B6));
                return true;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                return true;
            case "an enormous sparse file":
                using (var s = new FileStream(path, FileMode.CreateNew))
                {
                    s.Write(head);
                    s.SetLength(size);
                }

                return true;
            default:
                return false;
        }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
