// A test in which the engine caught an undeclared fault fails, instead of passing over it.
[assembly: TestSupport.FailOnEngineFaults]
