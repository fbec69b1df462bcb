namespace BlockPuzzle.Engine;

/// <summary>
/// A small stereo room: eight damped feedback combs and four all-passes per side, the two sides slightly apart.
/// The damping darkens the tail as it decays, as in a real room.
/// </summary>
public sealed class Reverb
{
    static readonly int[] CombTuning = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    static readonly int[] AllPassTuning = { 556, 441, 341, 225 };
    const int Spread = 23;

    readonly Comb[] _combsL, _combsR;
    readonly AllPass[] _passL, _passR;

    /// <param name="room">0 (small, short) to 1 (large, long tail).</param>
    /// <param name="damping">0 (bright tail) to 1 (dark tail).</param>
    public Reverb(float room = 0.7f, float damping = 0.5f, int sampleRate = Synth.SampleRate)
    {
        float scale = sampleRate / 44100f;
        float feedback = 0.7f + 0.28f * Math.Clamp(room, 0f, 1f);
        float damp = 0.4f * Math.Clamp(damping, 0f, 1f);
        _combsL = CombTuning.Select(t => new Comb((int)(t * scale), feedback, damp)).ToArray();
        _combsR = CombTuning.Select(t => new Comb((int)((t + Spread) * scale), feedback, damp)).ToArray();
        _passL = AllPassTuning.Select(t => new AllPass((int)(t * scale))).ToArray();
        _passR = AllPassTuning.Select(t => new AllPass((int)((t + Spread) * scale))).ToArray();
    }

    /// <summary>The room's answer to one stereo frame (the wet signal only).</summary>
    public (float Left, float Right) Process(float left, float right)
    {
        float input = left + right;
        return (ProcessSide(0, input), ProcessSide(1, input));
    }

    /// <summary>
    /// One side's answer to the summed input (left + right): the two sides keep separate state, so each may run
    /// on its own thread.
    /// </summary>
    public float ProcessSide(int side, float summedInput)
    {
        var combs = side == 0 ? _combsL : _combsR;
        var passes = side == 0 ? _passL : _passR;
        float input = summedInput * 0.015f, y = 0;
        for (int i = 0; i < combs.Length; i++) y += combs[i].Process(input);
        for (int i = 0; i < passes.Length; i++) y = passes[i].Process(y);
        return y;
    }

    sealed class Comb
    {
        readonly float[] _buf;
        readonly float _feedback, _damp;
        float _store;
        int _i;
        public Comb(int size, float feedback, float damp) { _buf = new float[Math.Max(1, size)]; _feedback = feedback; _damp = damp; }
        public float Process(float x)
        {
            float y = _buf[_i];
            _store = y * (1 - _damp) + _store * _damp;
            _buf[_i] = x + _store * _feedback;
            if (++_i == _buf.Length) _i = 0;
            return y;
        }
    }

    sealed class AllPass
    {
        readonly float[] _buf;
        int _i;
        public AllPass(int size) { _buf = new float[Math.Max(1, size)]; }
        public float Process(float x)
        {
            float b = _buf[_i];
            float y = b - x;
            _buf[_i] = x + b * 0.5f;
            if (++_i == _buf.Length) _i = 0;
            return y;
        }
    }
}
