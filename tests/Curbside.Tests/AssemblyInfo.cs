// Each game keeps its statics to itself (GameLocal), so test classes run side by side; the window's tests and the
// ones that count a frame's bytes stay in their own collections, which run one at a time after the rest.
