namespace Pebblewick.Platform.MonoGame;

/// <summary>
/// A paired measurement through the host's own frame loop: blocks of frames of one side at a time, the sides taking
/// turns in ABBA order. Each block starts with a few untimed frames after the switch; a block's figure is the median
/// of its frames (update start to the GPU having finished), so one slow frame does not move it.
/// Call <see cref="Start"/> once the scene is up and <see cref="BeforeFrame"/> from the host's beforeFrame.
/// </summary>
internal sealed class PairedFrames
{
    private readonly string _name;
    private readonly (string label, Action enter) _measured, _baseline;
    private readonly int _warmupRounds, _rounds, _settle, _framesPerBlock;
    private readonly PairedRecorder _total, _cpu, _scratch;
    private GameHost.FrameTimes _times = null!;
    private int _block = -1, _frameInBlock;
    private long _allocStart;

    public PairedFrames(string name, string measuredLabel, Action enterMeasured, string baselineLabel, Action enterBaseline,
        int rounds = 15, int framesPerBlock = 40, int settleFrames = 10, int warmupRounds = 1)
    {
        _name = name;
        _measured = (measuredLabel, enterMeasured);
        _baseline = (baselineLabel, enterBaseline);
        _rounds = Math.Max(1, rounds);
        _framesPerBlock = Math.Max(1, framesPerBlock);
        _settle = Math.Max(0, settleFrames);
        _warmupRounds = Math.Max(0, warmupRounds);
        _total = new PairedRecorder(name, measuredLabel, baselineLabel, showAllocations: true, per: "frame");
        _cpu = new PairedRecorder(name + " (cpu only)", measuredLabel, baselineLabel, per: "frame");
        _scratch = new PairedRecorder(name, measuredLabel, baselineLabel);
    }

    public bool started => _block >= 0;
    public bool done { get; private set; }

    /// <summary>Frame time to the GPU having finished the frame, with allocations a frame.</summary>
    public PairedResult total => _total.Result();

    /// <summary>Update start to the end of submitting the drawing.</summary>
    public PairedResult cpuOnly => _cpu.Result();

    public void Start(GameHost host)
    {
        _times = new GameHost.FrameTimes(_framesPerBlock);
        host.frameTimes = _times;
        _block = 0;
        _frameInBlock = 0;
        EnterBlock();
    }

    public void BeforeFrame()
    {
        if (!started || done) return;
        if (_frameInBlock == _settle + _framesPerBlock)
        {
            // The frames of this block are all drawn: its figure, then the other side from this frame on.
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - _allocStart) / (double)_framesPerBlock;
            _times.recording = false;
            bool measured = IsMeasured(_block);
            if (_block / 2 < _warmupRounds) _scratch.Add(measured, _times.Quantile(0.5), bytes);
            else
            {
                _total.Add(measured, _times.Quantile(0.5), bytes);
                _cpu.Add(measured, _times.Quantile(0.5, cpuOnly: true), bytes);
            }
            if (++_block >= 2 * (_warmupRounds + _rounds))
            {
                done = true;
                return;
            }
            _frameInBlock = 0;
            EnterBlock();
        }
        if (_frameInBlock == _settle)
        {
            _times.Clear();
            _times.recording = true;
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
        }
        _frameInBlock++;
    }

    private bool IsMeasured(int block) => PairedRecorder.MeasuredFirst(block / 2) == (block % 2 == 0);

    private void EnterBlock() => (IsMeasured(_block) ? _measured : _baseline).enter();

    public override string ToString() => _name;
}
