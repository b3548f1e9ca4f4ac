/// <summary>What the cash-reward service is started with: who the player's device and app are.</summary>
public sealed record RewardServiceStartInfo(
    string gameId,
    string system,
    string advertisingId,
    string appVersion,
    string deviceId,
    string channel,
    string packageName);
