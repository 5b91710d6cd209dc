using Dadur.Platform;

namespace Dadur;

/// <summary>The swimmer the player steers (its motion, contacts and death fall are built with the play scene).</summary>
public sealed partial class PlayerCharacter : Behaviour
{
}
