using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Hosting;

/// <summary>
/// The backend account behind a join ticket: who plays, under which display name and look. A player without
/// one (joined at a fixed address) plays unranked under the name it sends.
/// </summary>
public sealed record PlayerAccount(long UserId, string Name, SnakeProfile Profile);
