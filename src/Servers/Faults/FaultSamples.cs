/*
 * Supplies canned answers to FaultInjector when it has no usable real one, or wants a wrong one.
 * Each service has a list of paths and a list of answers paired by position, so an entry added to
 * one needs its partner at the same index in the other. For returns the partner of a path, and
 * OtherThan the one after it.
 */
namespace BlockPuzzle.Servers.Faults;

/// <summary>Answers of the right shape for each exchange, used where a fault needs an answer the service did not give.</summary>
internal static class FaultSamples
{
    /// <summary>
    /// Order matters beyond the pairing: OtherThan hands out the next entry, so neighbours should
    /// differ in shape.
    /// </summary>
    static readonly string[] CashPaths = { "/cash/login/v2", "/cash/look/ad/v2", "/cash/cash/v2", "/cash/cash/trigger/v2", "/cash/cash/record/v2" };

    static readonly string[] CashAnswers =
    {
        "{\"id\":1,\"hasRedPacket\":true,\"sumCash\":88.88,\"surplusTurntableNum\":0,\"cashLimit\":100}",
        "{\"hasRedPacket\":true}",
        "{\"redMoney\":8.88,\"sumCash\":88.88,\"hasRedPacket\":true,\"isIndulge\":false}",
        "{\"isCash\":true,\"surplusCash\":0,\"uuid\":\"0fa17fa1-0000-0000-0000-000000000000\",\"TIP\":\"\"}",
        "{\"uuid\":\"0fa17fa1-0000-0000-0000-000000000000\",\"cashNum\":30,\"createTime\":\"1700000000000\"}",
    };

    static readonly string[] WheelPaths = { "/cash/draw/info/list", "/cash/draw/trigger", "/cash/draw/sign", "/cash/task/receive", "/cash/draw/update/task", "/cash/exchange" };

    static readonly string[] WheelAnswers =
    {
        "{\"totalRewardNum\":100,\"surplusDrawNum\":3,\"rewardNum\":50,\"totalSignCount\":1,\"freeDrawNum\":2,\"isSign\":false,\"tip\":\"\",\"phoneModel\":\"Phone\",\"drawTemplate\":[],\"taskTemplate\":[],\"signTemplate\":[]}",
        "{\"freeDrawNum\":0,\"surplusDrawNum\":0,\"surplusAdNum\":0,\"rewardNum\":77,\"areaID\":3}",
        "{\"totalSignCount\":2,\"isSign\":true,\"rewardNum\":77}",
        "{\"result\":true,\"freeDrawNum\":5,\"surplusDrawNum\":0,\"rewardNum\":77,\"tip\":\"\",\"taskID\":1}",
        "{\"desc\":\"\",\"goalNum\":3,\"rewardType\":0,\"rewardNum\":1,\"taskID\":1,\"finishNum\":3,\"state\":1}",
        "{\"result\":\"exchanged\"}",
    };

    /// <summary>
    /// Looks the path up in the list because wheel paths share the "/cash/" prefix with the cash
    /// ones.
    /// </summary>
    public static bool IsWheel(string path) => Array.FindIndex(WheelPaths, p => p.Equals(path, StringComparison.OrdinalIgnoreCase)) >= 0;

    /// <summary>An answer of the path's own exchange.</summary>
    public static string For(string path)
    {
        int c = Index(CashPaths, path);
        if (c >= 0) return CashAnswers[c];
        int w = Index(WheelPaths, path);
        if (w >= 0) return WheelAnswers[w];
        // Reached by paths in neither list, such as "/event".
        return "{\"status\":\"ok\"}";
    }

    /// <summary>An answer of another exchange of the same service (a cash answer for any other path).</summary>
    public static string OtherThan(string path)
    {
        int c = Index(CashPaths, path);
        // The remainder wraps the last entry to the first: "/cash/cash/record/v2" at index 4 gives
        // (4 + 1) % 5 = 0, the login answer.
        if (c >= 0) return CashAnswers[(c + 1) % CashAnswers.Length];
        int w = Index(WheelPaths, path);
        if (w >= 0) return WheelAnswers[(w + 1) % WheelAnswers.Length];
        return CashAnswers[0];
    }

    /// <summary>
    /// Compares whole paths without case and gives -1 when none is equal; a trailing slash is
    /// enough to miss.
    /// </summary>
    static int Index(string[] paths, string path) => Array.FindIndex(paths, p => p.Equals(path, StringComparison.OrdinalIgnoreCase));
}
