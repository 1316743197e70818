namespace Wyrm.Backend.Tests.Support;

/// <summary>A test of PostgreSQL alone: skipped outside test.sh, never skipped under CI=true.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!Stores.PostgresWanted)
            Skip = $"no PostgreSQL server: test.sh starts one and sets {Stores.Variable}";
    }
}
