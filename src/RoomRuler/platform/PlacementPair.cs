namespace RoomRuler.Platform;

/// <summary>
/// The world placements of a component's node and of the node it works from, as read after its last step: while
/// neither has moved and the same node is worked from, what it derived from them holds.
/// </summary>
public struct PlacementPair
{
    Node? lastOther;
    long ownVersion, otherVersion;

    public readonly bool Unchanged(Node own, Node other) =>
        other == lastOther && other.WorldVersion == otherVersion && own.WorldVersion == ownVersion;

    /// <summary>Notes both placements after the step that worked from them.</summary>
    public void Read(Node own, Node other)
    {
        // a placement changed after it was read has a new version
        _ = own.LocalToWorld;
        _ = other.LocalToWorld;
        (lastOther, ownVersion, otherVersion) = (other, own.WorldVersion, other.WorldVersion);
    }
}
