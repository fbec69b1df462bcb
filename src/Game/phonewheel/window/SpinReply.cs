namespace PhoneWheel;

/// <summary>
/// The draw reply a spin waits for: the draw requests still unanswered, whether the running spin's reply came and
/// named a segment, whether it cannot come (a transport failure, or a segment that is not on the wheel), and when
/// the spin began (game time).
/// </summary>
internal sealed class SpinReply
{
    int _unanswered;
    double _startedAt;

    /// <summary>The running spin's reply came with a segment on the wheel.</summary>
    public bool Landed { get; private set; }

    /// <summary>The running spin's reply will not come, or came without a segment on the wheel.</summary>
    public bool Failed { get; private set; }

    /// <summary>A draw request went for a spin that starts now.</summary>
    public void Sent(double now)
    {
        _unanswered++;
        Landed = Failed = false;
        _startedAt = now;
    }

    /// <summary>A draw reply came: true when it belongs to the spin running now (no later draw is unanswered).</summary>
    public bool Answered(bool spinning)
    {
        if (_unanswered > 0) _unanswered--;
        return spinning && _unanswered == 0;
    }

    /// <summary>The running spin's reply named a segment on the wheel (true) or none (false).</summary>
    public void Named(bool onWheel)
    {
        if (onWheel) Landed = true;
        else Failed = true;
    }

    /// <summary>A draw request got no answer at all.</summary>
    public void RequestFailed(bool spinning)
    {
        if (_unanswered <= 0) return;
        _unanswered--;
        if (spinning && _unanswered == 0) Failed = true;
    }

    /// <summary>True once the spin has waited the given game seconds for its reply.</summary>
    public bool WaitedOut(double now, double seconds) => now - _startedAt >= seconds;
}
