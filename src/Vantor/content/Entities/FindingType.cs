namespace _Halden_.Entities
{
    /// <summary>The finding fields of a patient state; the values are stored in authored scenario data.</summary>
    public enum FindingType
    {
        HeartRate = 0,
        BloodPressure = 1,
        OxygenSaturation = 2,
        RespirationRate = 3,
        Temperature = 4,
        Weight = 5,
        Time = 6,
        M = 7,
        A = 8,
        R = 9,
        C = 10,
        H = 11,
        Injury = 12,
        HeadAndNeck = 13,
        RightEye = 14,
        LeftEye = 15,
        RightEar = 16,
        LeftEar = 17,
        ChestAndBack = 18,
        Extremities = 19,
        CapillaryRefill = 20,
    }
}
