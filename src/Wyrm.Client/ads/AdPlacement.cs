namespace Wyrm.Client.Ads;

/// <summary>The ad service's placement of a rewarded video: the reward it grants.</summary>
public sealed record AdPlacement(string RewardName, double RewardAmount);
