/*
 * Runs the sandbox reward service through each start mode on a loaded board, checking that its
 * final status arrives with a frame step and decides whether the controller's cash features are
 * on.
 */
using Numbloom.Engine;
using Numbloom.Sandbox;
using Xunit;

namespace Numbloom.Game.Tests.Board;

public sealed class SandboxRewardServiceTests
{
    [Theory]
    [InlineData(RewardServiceStartMode.Open, RewardServiceStatus.Open, true)]
    [InlineData(RewardServiceStartMode.Closed, RewardServiceStatus.Closed, false)]
    [InlineData(RewardServiceStartMode.Failing, RewardServiceStatus.Failed, false)]
    public void The_status_arrives_on_the_frame_loop_and_switches_the_cash_features(
        RewardServiceStartMode mode, RewardServiceStatus final, bool cashFeatures)
    {
        var fixture = new BoardFixture(1);
        var service = new SandboxRewardService(mode);
        GameServices.rewardService = service;
        // Subscribed before start, so the controller re-evaluates its cash features when the final
        // status arrives.
        service.statusChanged += () => GameController.instance?.setupForRdm();
        fixture.LoadIdle();
        // Even with zero delay the result waits for the dispatcher, so the status is still
        // Initializing until Step runs a frame.
        service.start(fixture.Runtime.Dispatcher, TimeSpan.Zero);
        Assert.Equal(RewardServiceStatus.Initializing, service.status);
        Assert.False(fixture.Controller.isRdmEnabled);
        fixture.Host.Step();
        Assert.Equal(final, service.status);
        Assert.Equal(cashFeatures, fixture.Controller.isRdmEnabled);
    }
}
