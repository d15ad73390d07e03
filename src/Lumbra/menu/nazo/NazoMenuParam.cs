namespace Quorvel.Lumbra.Menu.Nazo;

/// <summary>The puzzle the details show; bound into "NazoDetails" (the container binds reference types).</summary>
public sealed class NazoMenuParam
{
    public NazoMenuParam(int selectedID) => this.selectedID = selectedID;

    public int selectedID { get; }
}
