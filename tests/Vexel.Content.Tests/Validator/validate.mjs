// Validates glTF binaries with the glTF validator and prints one JSON report per file, one per line:
// {"file": ..., "errors": n, "warnings": n, "messages": ["ERROR CODE at pointer: message", ...]}
// Usage: node validate.mjs FILE.glb [FILE.glb ...]
import { readFile } from 'node:fs/promises';
import validator from 'gltf-validator';

const severities = ['ERROR', 'WARNING', 'INFO', 'HINT'];
for (const file of process.argv.slice(2)) {
  const bytes = new Uint8Array(await readFile(file));
  const report = await validator.validateBytes(bytes, { uri: file, maxIssues: 0 });
  const issues = report.issues;
  console.log(JSON.stringify({
    file,
    errors: issues.numErrors,
    warnings: issues.numWarnings,
    messages: issues.messages.map(m => `${severities[m.severity] ?? m.severity} ${m.code} at ${m.pointer ?? m.offset ?? '-'}: ${m.message}`),
  }));
}
