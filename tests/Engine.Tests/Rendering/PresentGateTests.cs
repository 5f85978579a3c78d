using Vantor.Engine.Desktop;
using Xunit;

namespace Vantor.Engine.Tests.Rendering;

public sealed class PresentGateTests
{
    /// <summary>Idle frames after the forced ones at start are not presented; a change is.</summary>
    [Fact]
    public void OnlyChangedFramesArePresentedOnceTheStartFramesAreUsed()
    {
        var gate = new PresentGate();
        Assert.Equal(new[] { true, true, true, false, false }, Enumerable.Range(0, 5).Select(_ => gate.ShouldPresent(false)));
        Assert.True(gate.ShouldPresent(true));
        Assert.False(gate.ShouldPresent(false));
        gate.WindowChanged();
        Assert.Equal(new[] { true, true, false }, Enumerable.Range(0, 3).Select(_ => gate.ShouldPresent(false)));
    }

    /// <summary>
    /// Minimised, nothing is rastered or presented, so a UI change stays pending; restored, the window is drawn
    /// again even if nothing changes, since what it showed before is gone or stale.
    /// </summary>
    [Fact]
    public void ARestoredWindowIsDrawnAgainAndNothingIsRasteredWhileMinimised()
    {
        var gate = new PresentGate();
        while (gate.ShouldPresent(false)) { }

        Assert.True(gate.SetMinimised(true));
        Assert.False(gate.SetMinimised(true)); // no change, no second pause
        Assert.False(gate.ShouldRaster);
        Assert.False(gate.ShouldPresent(true));

        Assert.True(gate.SetMinimised(false));
        Assert.True(gate.ShouldRaster);
        Assert.Equal(new[] { true, true, false }, Enumerable.Range(0, 3).Select(_ => gate.ShouldPresent(false)));
    }
}
