Flipzon.Bench.TweenBench.Run();
