namespace _Halden_.Scripts.GCS
{
    /// <summary>Which of the medic's gestures a stimulus asks for.</summary>
    public enum GCSTriggerType { Calm = 0, Sound = 1, Visual = 2, Touch = 3, Pain = 4 }

    /// <summary>The stimulus kinds of the station's vocabulary (ordered differently from <see cref="GCSTriggerType"/>).</summary>
    public enum StimuliTypes { None = 0, Calm = 1, Visual = 2, Sound = 3, Touch = 4, Pain = 5 }
}
