namespace TeloVarin.Platform.Audio;

/// <summary>
/// Converts a mono stream between rates by linear interpolation, carrying its position across calls so
/// buffer edges leave no clicks. Good enough for speech on its way to a 48 kHz voice codec.
/// </summary>
public sealed class LinearResampler(int fromRate, int toRate)
{
    private readonly double _step = (double)fromRate / toRate;
    private double _position;
    private float _previous;

    /// <summary>Resamples <paramref name="input"/>, appending to <paramref name="output"/>.</summary>
    public void Process(ReadOnlySpan<float> input, List<float> output)
    {
        if (fromRate == toRate)
        {
            foreach (var s in input)
                output.Add(s);
            return;
        }
        // _position is measured from the sample before input[0] (the last of the previous call).
        while (_position < input.Length)
        {
            var index = (int)_position;
            var fraction = (float)(_position - index);
            var a = index == 0 ? _previous : input[index - 1];
            var b = input[index];
            output.Add(a + (b - a) * fraction);
            _position += _step;
        }
        _position -= input.Length;
        if (!input.IsEmpty)
            _previous = input[^1];
    }
}
