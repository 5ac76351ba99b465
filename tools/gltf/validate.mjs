// Validates binary glTF files with the Khronos validator; prints one line per file: errors, warnings, and the first messages.
import { readFile } from 'node:fs/promises';
import validator from 'gltf-validator';

let failed = false;
for (const file of process.argv.slice(2)) {
  const report = await validator.validateBytes(new Uint8Array(await readFile(file)), {
    maxIssues: 20,
    externalResourceFunction: () => Promise.reject(new Error('external resources are not read')),
  });
  const errors = report.issues.messages.filter((m) => m.severity === 0);
  console.log(`${file}: ${report.issues.numErrors} errors, ${report.issues.numWarnings} warnings`
    + errors.slice(0, 5).map((m) => `; ${m.code} ${m.pointer ?? ''} ${m.message}`).join(''));
  failed ||= report.issues.numErrors > 0;
}
process.exit(failed ? 1 : 0);
