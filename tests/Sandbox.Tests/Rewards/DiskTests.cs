/*
 * Runs the reward service on a small scratch disk that is filled or made read-only, and checks
 * that it fails cleanly and loses no paid credit. Each test mounts its own disk and returns early
 * with a note in the output when mounting is not possible, so such a run counts as passed. The
 * order matters: credits are paid first, then the disk is spoiled, and what is stored is compared
 * with what was paid.
 */
using Numbloom.Sandbox.Rewards;
using Numbloom.TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace Numbloom.Sandbox.Tests.Rewards;

/// <summary>A disk that runs full during play, or a data folder on a read-only disk, met for real.</summary>
public sealed class DiskTests(ITestOutputHelper output)
{
    [Fact]
    public void A_full_disk_refuses_the_credit_turns_the_service_off_and_keeps_what_was_paid()
    {
        using var disk = ScratchDisk.TryMount(2048);
        if (disk == null) { output.WriteLine("SKIPPED: cannot mount a scratch disk here"); return; }
        string policyFolder = ServiceHarness.NewFolder();
        try
        {
            // The data lives on the scratch disk but the policy table does not, so filling the
            // disk touches the ledger and not the table.
            using var h = new ServiceHarness(Path.Combine(disk.Path, "data"), TestPolicies.EveryMode(policyFolder));
            var service = h.Open();
            int changes = 0;
            service.statusChanged += () => changes++;
            for (int i = 0; i < 20; i++) Assert.True(service.collectCash(service.askCollectDecision("PayPal", "TestDirect")));
            float paid = service.getCashBalance("PayPal");

            disk.Fill();
            // Some commits may still fit in the pages the journal already has; the disk runs out soon after.
            bool refused = false;
            for (int i = 0; i < 2000 && !refused; i++)
            {
                // The full disk may show itself here or in collectCash, so either refusal ends the
                // loop. paid follows the balance after each accepted credit and so ends at the
                // last one the service confirmed.
                var decision = service.askCollectDecision("PayPal", "TestDirect");
                if (!decision.isShow) { refused = true; break; }
                if (service.collectCash(decision)) paid = service.getCashBalance("PayPal");
                else refused = true;
            }
            Assert.True(refused);
            Assert.Equal(RewardServiceStatus.Failed, service.status);
            Assert.Equal(1, changes);
            Assert.Contains("cannot be written", Assert.Single(h.Errors()));
            Assert.NotNull(h.Host.Runtime.PersistentRoot.FindChild("RewardStorageNotice"));
            // A failed service answers 0 while the money is still in the file; the reopening below
            // proves it by finding exactly paid.
            Assert.Equal(0f, service.getCashBalance("PayPal"));

            File.Delete(disk.FillerPath);
            var again = h.Open();
            Assert.Equal(RewardServiceStatus.Open, again.status);
            Assert.Equal(paid, again.getCashBalance("PayPal"));
        }
        finally
        {
            ServiceHarness.TryDelete(policyFolder);
        }
    }

    [Fact]
    public void A_ledger_on_a_read_only_disk_is_left_as_it_is_and_the_service_fails()
    {
        using var disk = ScratchDisk.TryMount(2048);
        if (disk == null) { output.WriteLine("SKIPPED: cannot mount a scratch disk here"); return; }
        string folder = Path.Combine(disk.Path, "data");
        float paid;
        // The block disposes the harness before the file is read and the disk changed, so the
        // bytes compared later are those of a closed ledger.
        using (var h = new ServiceHarness(folder))
        {
            var service = h.Open();
            Assert.True(service.collectCash(service.askCollectDecision("PayPal", "FreePP")));
            paid = service.getCashBalance("PayPal");
        }
        byte[] before = File.ReadAllBytes(Path.Combine(folder, RewardLedger.FileName));
        disk.MakeReadOnly();

        using var ro = new ServiceHarness(folder);
        var failed = ro.Open();
        Assert.Equal(RewardServiceStatus.Failed, failed.status);
        var error = Assert.Single(ro.Errors());
        Assert.Contains(Path.Combine(folder, RewardLedger.FileName), error);
        Assert.Contains("cannot be", error);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(folder, RewardLedger.FileName)));
        Assert.True(paid > 0);
    }
}
