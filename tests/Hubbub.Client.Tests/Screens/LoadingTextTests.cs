/*
 * Checks that FormatPercent turns a fraction into a percentage without trailing zeros: 0.5 gives
 * 50%, while 0.333 keeps its decimal as 33.3%.
 */
using Hubbub.Client.App.Screens;

namespace Hubbub.Client.Tests.Screens;

public sealed class LoadingTextTests
{
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.25f, "25%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.75f, "75%")]
    [InlineData(0.333f, "33.3%")]
    [InlineData(1f, "100%")]
    public void ThePercentageHasNoTrailingZeros(float progress, string shown) =>
        Assert.Equal(shown, UILoadingGameViewModel.FormatPercent(progress));
}
