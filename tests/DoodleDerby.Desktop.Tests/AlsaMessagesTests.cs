/*
 * Checks that AlsaMessages.Format fills a printf format's first conversion from one pointer-sized
 * argument and leaves later conversions empty, with text passed by address and numbers by value.
 */
using System.Runtime.InteropServices;
using DoodleDerby.Desktop.Audio;

namespace DoodleDerby.Desktop.Tests;

/// <summary>ALSA's messages come as printf formats: the one line the game keeps reads as a sentence, never with a raw conversion in it.</summary>
public class AlsaMessagesTests
{
    [Theory]
    [InlineData("Unknown PCM %s", "card99", "Unknown PCM card99")]
    [InlineData("cannot find card '%s'", "99", "cannot find card '99'")]
    [InlineData("%s: cannot open %s", "hw:0", "hw:0: cannot open ")]
    [InlineData("100%% sure", null, "100% sure")]
    [InlineData("no arguments", null, "no arguments")]
    [InlineData("open %s", null, "open (none)")]
    public void TheFirstConversionIsFilledInAndTheRestLeftOut(string format, string? argument, string expected)
    {
        // Format reads %s through a native address, so the text is copied to unmanaged UTF-8; a
        // null argument becomes address 0, expected to print as "(none)".
        nint first = argument is null ? 0 : Marshal.StringToCoTaskMemUTF8(argument);
        try
        {
            Assert.Equal(expected, AlsaMessages.Format(format, first));
        }
        finally
        {
            // Runs even when the assertion throws; 0 means nothing was allocated.
            if (first != 0) Marshal.FreeCoTaskMem(first);
        }
    }

    /// <summary>
    /// Here the argument's bits are the number itself. Flags and width are consumed but not
    /// applied: "%-5d|" with 7 gives "7|", unpadded.
    /// </summary>
    [Theory]
    [InlineData("error %d", -2, "error -2")]
    [InlineData("card %i of %d", 3, "card 3 of ")]
    [InlineData("%ld frames", 4096, "4096 frames")]
    [InlineData("rate %u Hz", 48000, "rate 48000 Hz")]
    [InlineData("%-5d|", 7, "7|")]
    public void NumbersAreFilledInToo(string format, long argument, string expected) =>
        Assert.Equal(expected, AlsaMessages.Format(format, (nint)argument));
}
