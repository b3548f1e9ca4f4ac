/*
 * Checks, for each start mode, that the sandbox reward service stays in Initializing until the
 * frame loop has run past its start delay, then settles on one final status and calls exactly one
 * of its two callbacks. Both callbacks call setupForRdm, so the controller's isRdmEnabled is
 * compared before the start and again after the answer.
 */
using Numbloom.Engine;
using Numbloom.Game.Tests.Board;
using Numbloom.Sandbox;
using Xunit;

namespace Numbloom.Game.Tests.Rewards;

public sealed class SandboxRewardServiceTests
{
    private static readonly RewardServiceStartInfo StartInfo = new("Numbloom", "android", "ad-id", "1.0.0", "device", "SandboxNetwork", "numbloom");

    [Theory]
    [InlineData(RewardServiceStartMode.Open, RewardServiceStatus.Open, true, "success")]
    [InlineData(RewardServiceStartMode.Closed, RewardServiceStatus.Closed, false, "success")]
    [InlineData(RewardServiceStartMode.Failing, RewardServiceStatus.Failed, false, "failure")]
    public void The_answer_arrives_on_the_frame_loop_and_switches_the_cash_features(
        RewardServiceStartMode mode, RewardServiceStatus final, bool cashFeatures, string answer)
    {
        var fixture = new BoardFixture(1);
        fixture.LoadIdle();
        var service = new SandboxRewardService(fixture.Runtime, mode, startDelaySeconds: 0.2f);
        GameServices.rewardService = service;
        var answers = new List<string>();
        // The start-up object re-reads the switch on either answer, as here.
        service.initRewardService(StartInfo,
            _ => { answers.Add("success"); GameController.instance?.setupForRdm(); },
            _ => { answers.Add("failure"); GameController.instance?.setupForRdm(); });
        Assert.Equal(RewardServiceStatus.Initializing, service.status);
        Assert.False(fixture.Controller.isRdmEnabled);

        // 0.3 s passes the 0.2 s start delay, so the answer is in by the asserts below.
        fixture.Advance(0.3);
        Assert.Equal(final, service.status);
        Assert.Equal(new[] { answer }, answers);
        Assert.Equal(cashFeatures, fixture.Controller.isRdmEnabled);

        // A second start is refused and answers nothing.
        service.initRewardService(StartInfo, _ => answers.Add("again"), _ => answers.Add("again"));
        // Frames run again so that an answer delayed like the first one would have time to show up
        // as a second entry.
        fixture.Advance(0.3);
        Assert.Single(answers);
    }
}
