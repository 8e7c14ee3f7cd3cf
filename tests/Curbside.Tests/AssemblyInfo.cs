// Each game keeps its statics to itself (GameLocal), so test classes run side by side. The window's tests share one
// collection and run one at a time; the ones that count a frame's bytes run alone after the rest. Long collections start first.
[assembly: TestCollectionOrderer("Curbside.Tests.Support.LongRunningFirst", "Curbside.Tests")]
