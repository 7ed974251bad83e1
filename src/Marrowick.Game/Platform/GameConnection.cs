namespace Marrowick.Game.Platform;

public enum GameConnectionState
{
    Connecting,
    Online,
    Offline,
}

/// <summary>
/// How the game reaches its hosted services: the world, once the services exist, and whether they answer.
/// The boot screen waits for <see cref="World"/>; the title asks <see cref="CheckAsync"/> before it signs in.
/// </summary>
public interface IGameConnection
{
    /// <summary>The game's world, installed as <see cref="GameWorld.Current"/> on the game thread; faults while the services cannot be had.</summary>
    Task<GameWorld> World { get; }

    GameConnectionState State { get; }

    /// <summary>What the player is told when the services cannot be used; null unless offline.</summary>
    string? OfflineMessage { get; }

    /// <summary>Tries again after going offline.</summary>
    void Retry();

    /// <summary>Raised on the game thread after every change of <see cref="State"/>.</summary>
    event Action? Changed;

    /// <summary>Whether the hosted services can be used now: null when they answer, else the reason.</summary>
    Task<string?> CheckAsync(CancellationToken ct = default);
}
