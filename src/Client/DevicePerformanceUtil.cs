using TeloVarin.Client.Utils;
using TeloVarin.Platform.Device;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client;

/// <summary>The quality preset: detected on first start, then the stored choice.</summary>
public sealed class DevicePerformanceUtil : Behaviour
{
    /// <summary>One toggle per preset in index order: Low, Mid, High.</summary>
    public List<Toggle> qualitySets = new();

    /// <summary>Set by the scene before the object wakes.</summary>
    public DeviceServices Device = null!;

    /// <summary>The detection rule; memory sizes in MB, graphics memory 0 where the driver does not tell.</summary>
    public static DevicePerformanceLevel GetDevicePerformanceLevel(HardwareInfo hardware)
    {
        var graphics = hardware.GraphicsMemoryMegabytes;
        var system = hardware.SystemMemoryMegabytes;
        if (hardware.GpuVendorId == GpuVendors.Intel || hardware.ProcessorCount <= 4)
            return DevicePerformanceLevel.Low;
        if (graphics >= 6000)
        {
            if (system >= 8000)
                return DevicePerformanceLevel.High;
            return system >= 6000 ? DevicePerformanceLevel.Mid : DevicePerformanceLevel.Low;
        }

        if (graphics < 4000 || system < 6000)
            return DevicePerformanceLevel.Low;
        return DevicePerformanceLevel.Mid;
    }

    public static void ModifySettingsBasedOnPerformance(DeviceServices device)
    {
        var level = GetDevicePerformanceLevel(device.Hardware);
        Log.Info("应用画面设置：" + level);
        device.Quality.SetLevel((int)level);
    }

    protected override void Awake()
    {
        // Connected on every start, so the settings menu changes the preset in every run.
        foreach (var toggle in qualitySets)
            toggle.OnValueChanged.AddListener(on =>
            {
                if (on)
                    UpdateQualitySetting();
            });

        if (SavedGame.M_SavedGame is { } record)
        {
            Mark(record.graphicsLevel);
            ChangeQuality(record.graphicsLevel);
            return;
        }

        var level = (int)GetDevicePerformanceLevel(Device.Hardware);
        Mark(level);
        UpdateLocalSetting(level);
        ModifySettingsBasedOnPerformance(Device);
    }

    public void UpdateQualitySetting()
    {
        for (var i = 0; i < qualitySets.Count; i++)
        {
            if (qualitySets[i].IsOn)
                ChangeQuality(i);
        }
    }

    public void ChangeQuality(int level)
    {
        Log.Info("ChangeQuality : " + level);
        if (level is < 0 or > 2)
        {
            Log.Info("画面设置：未知预设");
            return;
        }

        Device.Quality.SetLevel(level);
        UpdateLocalSetting(level);
    }

    /// <summary>Stores the level, keeping the record's launch day and video flag.</summary>
    public void UpdateLocalSetting(int level)
    {
        var record = SavedGame.M_SavedGame?.Copy() ?? new SavedGameInfo
        {
            launchDay = Engine.WallClock.Now.ToLocalTime().Day,
            videoPlayed = false,
        };
        record.graphicsLevel = level;
        SavedGame.M_SavedGame = record;
    }

    private void Mark(int level)
    {
        if (level >= 0 && level < qualitySets.Count)
            qualitySets[level].SetIsOnWithoutNotify(true);
    }
}
