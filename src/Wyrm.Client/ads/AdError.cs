namespace Wyrm.Client.Ads;

/// <summary>Why the ad service could not load or show an ad.</summary>
public sealed record AdError(string Description);
