using PracticePlayer.Platform.Json;

namespace PracticePlayer.Bench.Fuzz;

/// <summary>The JSON parser itself: a result or its one error type, and every result writes and reads back the same in both forms.</summary>
internal sealed class JsonFuzzTarget : IFuzzTarget
{
    public string Name => "json";
    public TimeSpan Limit => TimeSpan.FromSeconds(10);

    public (byte[] Input, string Mutation) Next(Random random) => JsonMutator.Next(random, JsonMutator.Seeds);

    public string Run(byte[] input)
    {
        JSONNode node;
        try { node = JSONNode.Parse(input); }
        catch (FormatException) { return "rejected"; }
        var compact = JSONWriter.WriteCompact(node);
        if (JSONWriter.WriteCompact(JSONNode.Parse(compact)) != compact) throw new InvalidDataException("the compact form does not read back the same");
        if (JSONWriter.WriteCompact(JSONNode.Parse(JSONWriter.Write(node))) != compact) throw new InvalidDataException("the file layout does not read back the same");
        return "parsed";
    }

    public void Dispose() { }
}
