using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client;

/// <summary>The quality preset: detected on first start, then the stored choice.</summary>
public sealed class DevicePerformanceUtil : Behaviour
{
    /// <summary>One toggle per preset in index order: Low, Mid, High.</summary>
    public List<Toggle> qualitySets = new();

    public void UpdateQualitySetting() => NotBuilt.Yet("DevicePerformanceUtil.UpdateQualitySetting");

    public void ChangeQuality(int level) => NotBuilt.Yet("DevicePerformanceUtil.ChangeQuality");
}
