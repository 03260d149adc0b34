using System.Numerics;

namespace Rubble.Game.Net;

/// <summary>One logged hit of a player's tool: replayed to players who join later, so their copy breaks alike.</summary>
public sealed record cachedDamage(Vector3 point, float radius, int depth, bool isFlameable);
