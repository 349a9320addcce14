using System.Globalization;
using Verbelle.Desktop.Storage;

// Writes keys to a save one by one and reports each write once it has returned, so that a
// test can kill this process at any moment and check that every reported write survived.
using var store = SqliteIntStore.Open(args[0]);
var start = int.Parse(args[1], CultureInfo.InvariantCulture);
var stdout = Console.Out;
for (var i = start; ; i++)
{
    store.Write("k" + i.ToString(CultureInfo.InvariantCulture), i);
    stdout.WriteLine(i.ToString(CultureInfo.InvariantCulture));
    stdout.Flush();
}
