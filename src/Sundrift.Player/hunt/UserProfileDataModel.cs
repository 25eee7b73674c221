// The record names are the profile document's own.
#pragma warning disable CS8981

namespace SundriftProgram;

/// <summary>The user's profile document.</summary>
public class UserProfileDataModel
{
    public List<Entry> Entry = new();
    public UserCheckpointProgress UserProgress = new();
}

public class Entry
{
    public string Key = "";
    public string Value = "";
}

public class UserCheckpointProgress
{
    public List<checkpointMin> checkpoints = new();
}

/// <summary>A found checkpoint in the profile; the time stamp's unit is the profile service's.</summary>
public class checkpointMin
{
    public string name = "";
    public long timestamp;
}
