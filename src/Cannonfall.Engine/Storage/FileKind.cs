namespace Cannonfall.Engine.Storage;

/// <summary>What a path names, as far as the game's own files care.</summary>
public enum FileKind { Missing, Regular, Directory, Link, CharacterDevice, BlockDevice, NamedPipe, Socket, Other }
