using System.Numerics;

namespace Fusebox.Engine;

public sealed class WorldOptions
{
    public string ContentRoot = ContentPaths.FindContentRoot();
    public string DataDirectory = Path.Combine(Path.GetTempPath(), "fusebox-data");
    public Log? Log;
    public int? Seed;
    public bool Strict;
    public Audio.IAudioMixer? Audio;
    public int ScreenWidth = 576;
    public int ScreenHeight = 1024;
    /// <summary>Prepared templates get copies made ahead, off the frame (<see cref="InstancePool"/>); off,
    /// every instantiation copies on the spot (tests compare the two).</summary>
    public bool CopiesAhead = true;
}
