using Ovix.ConfigTool;

namespace Tillvale.Tests.Data.Config;

public class TableFileTests
{
    private const string Header = "Id\tTargetId\tAmount\nint\tint\tint";

    public static TheoryData<string, string, string?> FileCases => new()
    {
        // name, file text, expected rows as "id:target:amount" joined by "|", or null when the load fails
        { "empty text", "", "" },
        { "header only", Header, "" },
        { "header only, trailing break", Header + "\n", "" },
        { "one row", Header + "\n1\t0\t5", "1:0:5" },
        { "trailing line break", Header + "\n1\t0\t5\n", "1:0:5" },
        { "second trailing line break", Header + "\n1\t0\t5\n\n", null },
        { "CRLF and BOM", "\uFEFF" + Header.Replace("\n", "\r\n") + "\r\n1\t0\t5\r\n2\t1\t6\r\n", "1:0:5|2:1:6" },
        { "CR only", Header.Replace("\n", "\r") + "\r1\t0\t5\r2\t1\t6", "1:0:5|2:1:6" },
        { "duplicate 3 and 3", Header + "\n3\t0\t1\n3\t0\t2", null },
        { "3 and 03 merge into the earlier place", Header + "\n3\t0\t1\n4\t0\t9\n03\t2\t2", "3:2:2|4:0:9" },
        { "long row", Header + "\n1\t0\t5\textra\tcells", "1:0:5" },
        { "short row", Header + "\n1\t0", null },
        { "blank line inside", Header + "\n1\t0\t5\n\n2\t0\t5", null },
        { "no type line", "Id\tTargetId\tAmount", null },
        { "bad number", Header + "\n1\tx\t5", null },
    };

    [Theory]
    [MemberData(nameof(FileCases))]
    public void File_format(string name, string text, string? expected)
    {
        var table = new DeliveryRewardsTable();
        if (expected is null)
        {
            Assert.ThrowsAny<ConfigLoadException>(() => table.Load(true, text));
            Assert.False(table.IsLoaded, name);
            return;
        }
        table.Load(true, text);
        Assert.True(table.IsLoaded, name);
        Assert.Equal(expected, string.Join("|", table.Values.Select(r => $"{r.Id}:{r.TargetId}:{r.Amount}")));
        Assert.Equal(table.Keys, table.Select(p => p.Key));
    }

    [Fact]
    public void Without_override_a_repeated_key_keeps_the_first_line()
    {
        var table = new DeliveryRewardsTable();
        table.Load(false, Header + "\n3\t0\t1\n03\t2\t2");
        Assert.Equal(1, table[3].Amount);
    }

    [Fact]
    public void Bad_cell_error_names_table_row_and_column()
    {
        var table = new FeedPropertyTable();
        var columns = table.Columns;
        var text = string.Join("\t", columns.Names) + "\n" + string.Join("\t", columns.Types) + "\n3001\t小鸟\tyes\t0\t1\t1\t1\t0.1\t0\t0\t4\t2001";
        var e = Assert.Throws<ConfigCellException>(() => table.Load(true, text));
        Assert.Equal(("FeedProperty", "3001", "IsPlant", 3), (e.TableName, e.RowKey, e.Column, e.LineNumber));
        Assert.Contains("FeedProperty", e.Message);
        Assert.Contains("3001", e.Message);
        Assert.Contains("IsPlant", e.Message);
    }

    public static TheoryData<string, string, TableReadError> HeaderCases => new()
    {
        // name, the file's first two lines, the error
        { "two columns swapped, names and all", "Id\tAmount\tTargetId\nint\tint\tint", TableReadError.ColumnNamesDiffer },
        { "a column renamed", "Id\tTarget\tAmount\nint\tint\tint", TableReadError.ColumnNamesDiffer },
        { "a column missing", "Id\tTargetId\nint\tint", TableReadError.ColumnNamesDiffer },
        { "a column more", "Id\tTargetId\tAmount\tNote\nint\tint\tint\tstring", TableReadError.ColumnNamesDiffer },
        { "a name in another case", "Id\ttargetId\tAmount\nint\tint\tint", TableReadError.ColumnNamesDiffer },
        { "a type changed", "Id\tTargetId\tAmount\nint\tint\tfloat", TableReadError.ColumnTypesDiffer },
    };

    [Theory]
    [MemberData(nameof(HeaderCases))]
    public void A_file_whose_columns_are_not_the_tables_is_refused(string name, string header, TableReadError error)
    {
        var table = new DeliveryRewardsTable();
        var e = Assert.Throws<TableReadException>(() => table.Load(true, header + "\n1\t2\t3"));
        Assert.Equal(error, e.Error);
        Assert.Contains("DeliveryRewards", e.Message);
        Assert.False(table.IsLoaded, name);
        Assert.Empty(table.Keys);
    }

    [Fact]
    public void Short_row_error_names_the_missing_column()
    {
        var e = Assert.Throws<ConfigCellException>(() => new DeliveryRewardsTable().Load(true, Header + "\n7\t0"));
        Assert.Equal("Amount", e.Column);
    }

    [Fact]
    public void Reload_writes_into_the_rows_callers_hold()
    {
        var table = new DeliveryRewardsTable();
        table.Load(true, Header + "\n1\t0\t5\n2\t1\t6");
        var held = table[1];
        table.Load(true, Header + "\n2\t1\t60\n1\t0\t50\n3\t2\t7");
        Assert.Same(held, table[1]);
        Assert.Equal(50, held.Amount);
        Assert.Equal([1, 2, 3], table.Keys);
    }

    [Fact]
    public void Failed_load_keeps_earlier_rows_and_a_later_load_completes_in_place()
    {
        var table = new DeliveryRewardsTable();
        Assert.ThrowsAny<ConfigLoadException>(() => table.Load(true, Header + "\n1\t0\t5\n2\tbad\t6"));
        Assert.False(table.IsLoaded);
        var held = table[1];
        var loaded = 0;
        table.OnLoaded += () => loaded++;
        table.Load(true, Header + "\n1\t0\t8\n2\t1\t6");
        Assert.True(table.IsLoaded);
        Assert.Equal(1, loaded);
        Assert.Same(held, table[1]);
        Assert.Equal(8, held.Amount);
        Assert.Equal(2, table.Count);
    }

    [Fact]
    public void Missing_key_fails_the_indexer_only()
    {
        var table = new DeliveryRewardsTable();
        table.Load(true, Header + "\n1\t0\t5");
        Assert.Throws<KeyNotFoundException>(() => table[9]);
        Assert.False(table.ContainsKey(9));
        Assert.False(table.TryGetValue(9, out _));
    }

    [Fact]
    public void KeyValues_is_keyed_by_text()
    {
        var table = new KeyValuesTable();
        table.Load(true, "Id\tValue\nstring\tstring\nmarket.crop_capacity\t150\nrelax.game_pool_url\t");
        Assert.Equal("150", table["market.crop_capacity"].Value);
        Assert.Equal("", table["relax.game_pool_url"].Value);
    }
}

public class ConfigManagerTests
{
    [Fact]
    public void Use_serves_a_set_of_ones_own_within_the_scope()
    {
        var mine = new ConfigTableSet();
        mine.DeliveryRewardsTable.Load(true, "Id\tTargetId\tAmount\nint\tint\tint\n7\t0\t600");
        Assert.NotSame(mine, ConfigManager.Current);
        using (ConfigManager.Use(mine))
        {
            Assert.Same(mine.DeliveryRewardsTable, ConfigManager.DeliveryRewardsTable);
            Assert.Equal(600, ConfigManager.DeliveryRewardsTable[7].Amount);
            Assert.Same(ConfigManager.DeliveryRewardsTable, ConfigManager.ConfigTables[6]);
        }
        Assert.NotSame(mine.DeliveryRewardsTable, ConfigManager.DeliveryRewardsTable);
    }

    [Fact]
    public void Tables_come_in_load_order_under_their_names()
    {
        Assert.Equal(
            ["MapProperty", "CropProperty", "AnimalProperty", "FeedProperty", "AssetsProperty", "Achievement", "DeliveryRewards",
             "RelaxingRewards", "Atmosphere", "BuffProperty", "RandomEvents", "Houses", "KeyValues", "LoadingWords", "RandomName"],
            new ConfigTableSet().Tables.Select(t => t.Name));
        Assert.Equal(["CropProperty.txt"], CropPropertyTable.TabFilePaths);
    }

    [Fact]
    public void Shipped_content_is_shared_loaded()
    {
        Assert.True(ConfigTableSet.Shipped.AllLoaded);
        Assert.Same(ConfigTableSet.Shipped, ConfigTableSet.Shipped);
    }
}
