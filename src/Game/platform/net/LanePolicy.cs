namespace BlockPuzzle.Game.Net;

/// <summary>What a lane does with a request of its kind while another of that kind is on its way.</summary>
public enum LanePolicy
{
    /// <summary>A check: the newest waits for its turn and replaces an older one still waiting.</summary>
    Latest,
    /// <summary>Every request goes, one after another, in the order they were made.</summary>
    Queue,
    /// <summary>A request that must not go twice (an opening, a withdrawal, an exchange): refused while one is on its way.</summary>
    Single,
}
