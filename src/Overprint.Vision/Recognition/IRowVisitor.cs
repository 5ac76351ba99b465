namespace Overprint.Vision.Recognition;

/// <summary>Receives the rows a <see cref="HashTables"/> probe reaches; a struct, so probing costs no call through an interface.</summary>
public interface IRowVisitor
{
    void Visit(int row);
}
