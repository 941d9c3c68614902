/*
 * Checks how the presence of a sound card is decided from two plain inputs, whether the device
 * folder exists and what the card list says, so no hardware is needed; without a card libvlc is
 * given its dummy audio output.
 */
using Veltaro.Desktop.Media;

namespace Veltaro.Tests.Desktop;

public class SoundCardsTests
{
    [Theory]
    [InlineData(true, " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n                      HDA Intel PCH at 0xf7f10000 irq 33\n", true)]
    [InlineData(true, "--- no soundcards ---\n", false)]
    [InlineData(true, "", false)]
    [InlineData(true, null, false)] // no ALSA in the kernel
    [InlineData(false, " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n", false)] // a container without the devices
    public void ACardNeedsTheDevicesAndAnEntryInTheList(bool deviceFolder, string? cards, bool expected)
    {
        Assert.Equal(expected, SoundCards.Present(deviceFolder, cards));
        Assert.Equal(expected ? [] : ["--aout=adummy"], SoundCards.LibVlcArguments(expected));
    }
}
