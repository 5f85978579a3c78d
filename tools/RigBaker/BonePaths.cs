namespace Vantor.Tools.RigBaker;

/// <summary>
/// Paths of the infant's and the medic's bones below the character's root, as every timeline binds its tracks:
/// one spelling for the rig's, the station's and the scenario's timelines.
/// </summary>
public static class BonePaths
{
    public const string Chest = "Hips/Spine/Chest", Neck = Chest + "/Neck", Head = Neck + "/Head", HeadMesh = Head + "/HeadMesh";

    public static string Arm(string side) => $"Hips/Spine/Chest/Shoulder.{side}/UpperArm.{side}";
    public static string Fore(string side) => Arm(side) + "/Forearm." + side;
    public static string Hand(string side) => Fore(side) + "/Hand." + side;
    public static string Thigh(string side) => "Hips/Thigh." + side;
    public static string Shin(string side) => Thigh(side) + "/Shin." + side;
    public static string Foot(string side) => Shin(side) + "/Foot." + side;
}
